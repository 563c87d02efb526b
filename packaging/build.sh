#!/usr/bin/env bash
# Builds every player's package into artifacts/packages/: Linux .tar.gz and .deb, Windows .zip and installer,
# macOS Kelmora.app in a .zip; then lists them with their sizes (also in artifacts/packages/SIZES.txt).
# Needs the .NET SDK, dpkg-deb, zip and makensis (apt-get install nsis zip); lintian, when present, checks the .deb.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj)"
out="$root/artifacts/packages"
stage="$root/artifacts/stage"
for tool in dpkg-deb zip makensis strip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "packaging: $tool is missing (apt-get install $(case $tool in makensis) echo nsis;; strip) echo binutils;; *) echo "$tool";; esac))" >&2; exit 1; }
done
rm -rf "$out" "$stage"
mkdir -p "$out" "$stage"

publish() {
  rm -rf "$root/artifacts/kelmora-$1"
  if ! dotnet publish src/Desktop -p:PublishProfile="$1" -v q -nologo >"$stage/publish-$1.log" 2>&1; then
    tail -20 "$stage/publish-$1.log" >&2
    echo "packaging: dotnet publish for $1 failed" >&2
    exit 1
  fi
  for f in kelmora README.txt LICENSE THIRD-PARTY-NOTICES.txt CHANGELOG.md fonts/DejaVuSans.ttf licenses/dotnet-ThirdPartyNotices.txt; do
    [ -e "$root/artifacts/kelmora-$1/$f" ] || [ -e "$root/artifacts/kelmora-$1/$f.exe" ] || { echo "packaging: $1 lacks $f" >&2; exit 1; }
  done
}
# One restore at a time: the three publishes share the project's obj folder.
for rid in linux-x64 win-x64 osx-arm64; do publish "$rid"; done
linux="$root/artifacts/kelmora-linux-x64"
icon() { "$linux/kelmora" --export-icon "$@"; }

# ---------- Linux: the folder as a .tar.gz ----------
name="kelmora-$version-linux-x64"
cp -a "$linux" "$stage/$name"
tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"

# ---------- Linux: .deb ----------
deb="$stage/deb"
mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/games" "$deb/usr/share/applications" "$deb/usr/share/doc/kelmora" \
  "$deb/usr/share/man/man6" "$deb/usr/share/lintian/overrides"
cp -a "$linux" "$deb/opt/kelmora"
# The folder's own menu installer is for the .tar.gz; the package puts its entry in place itself.
rm -f "$deb/opt/kelmora/install.sh" "$deb/opt/kelmora/kelmora.desktop"
ln -s /opt/kelmora/kelmora "$deb/usr/games/kelmora"
# Debian's own DejaVu Sans (a dependency) instead of a second copy; the licence stays beside the link.
ln -sf /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf "$deb/opt/kelmora/fonts/DejaVuSans.ttf"
# The graphics library's symbols only name its functions in a debugger; its crashes are reported by the launcher.
strip --strip-unneeded "$deb/opt/kelmora/libraylib.so"
install -m 644 packaging/deb/kelmora.desktop "$deb/usr/share/applications/kelmora.desktop"
for s in 32 48 64 128 256; do
  mkdir -p "$deb/usr/share/icons/hicolor/${s}x${s}/apps"
  icon "$deb/usr/share/icons/hicolor/${s}x${s}/apps/kelmora.png" --icon-size "$s"
done
install -m 644 packaging/deb/copyright "$deb/usr/share/doc/kelmora/copyright"
{
  echo "kelmora ($version) unstable; urgency=medium"
  echo
  echo "  * Release $version; what changed is in /opt/kelmora/CHANGELOG.md."
  echo
  echo " -- The Kelmora developers <developers@kelmora.invalid>  $(date -R -d "@$(git log -1 --format=%ct 2>/dev/null || date +%s)")"
} | gzip -9n >"$deb/usr/share/doc/kelmora/changelog.gz"
sed "s/@VERSION@/$version/" packaging/deb/kelmora.6 | gzip -9n >"$deb/usr/share/man/man6/kelmora.6.gz"
install -m 644 packaging/deb/lintian-overrides "$deb/usr/share/lintian/overrides/kelmora"
find "$deb" -type d -exec chmod 755 {} +
find "$deb/opt/kelmora" -type f -exec chmod 644 {} +
chmod 755 "$deb/opt/kelmora/kelmora" "$deb/opt/kelmora/createdump"
size="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/deb/control.in >"$deb/DEBIAN/control"
(cd "$deb" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
debfile="$out/kelmora_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$debfile" >/dev/null
if command -v lintian >/dev/null 2>&1; then
  # Overridden tags are explained in packaging/deb/lintian-overrides; anything else at warning or above fails.
  lintian --fail-on error,warning --tag-display-limit 0 "$debfile" >"$stage/lintian.txt" 2>&1 || { cat "$stage/lintian.txt" >&2; echo "packaging: lintian found faults in the .deb" >&2; exit 1; }
  grep -E '^[EWI]:' "$stage/lintian.txt" || true
else
  echo "packaging: lintian not installed; the .deb was not checked" >&2
fi

# ---------- Windows: .zip and installer ----------
win="$root/artifacts/kelmora-win-x64"
exe="$win/kelmora.exe"
# The PE header's subsystem field: 2 is a windowed program, 3 a console one.
pe="$(od -An -tu4 -j60 -N4 "$exe" | tr -d ' ')"
subsystem="$(od -An -tu2 -j$((pe + 92)) -N2 "$exe" | tr -d ' ')"
[ "$subsystem" = 2 ] || { echo "packaging: kelmora.exe is not a windowed program (subsystem $subsystem)" >&2; exit 1; }
LC_ALL=C grep -qaP 'P\x00r\x00o\x00d\x00u\x00c\x00t\x00V\x00e\x00r\x00s\x00i\x00o\x00n\x00\x00\x00'"$(printf '%s' "$version" | sed 's/./&\\x00/g')" "$exe" \
  || { echo "packaging: kelmora.exe has no version resource saying $version" >&2; exit 1; }
# The icon's images are PNGs inside the program's resources.
LC_ALL=C grep -qaF $'\x89PNG' "$exe" || { echo "packaging: kelmora.exe carries no icon" >&2; exit 1; }
name="kelmora-$version-win-x64"
cp -a "$win" "$stage/$name"
(cd "$stage" && zip -qr -X "$out/$name.zip" "$name")
# The uninstaller removes exactly what was installed: a Delete line per file, then the folders, deepest first.
nsh="$stage/uninstall-files.nsh"
(cd "$win" && find . -type f -printf '%P\n' | sort | sed 's:/:\\:g; s:.*:  Delete "$INSTDIR\\&":' >"$nsh"
 find . -mindepth 1 -type d -printf '%d %P\n' | sort -rn | cut -d' ' -f2- | sed 's:/:\\:g; s:.*:  RMDir "$INSTDIR\\&":' >>"$nsh")
makensis -V2 -DVERSION="$version" -DSOURCE="$win" -DFILES="$nsh" -DOUTFILE="$out/$name-setup.exe" packaging/windows/kelmora.nsi >"$stage/nsis.log" 2>&1 \
  || { cat "$stage/nsis.log" >&2; echo "packaging: makensis failed" >&2; exit 1; }

# ---------- macOS: Kelmora.app in a .zip (not signed) ----------
mac="$stage/macos"
app="$mac/Kelmora.app/Contents"
mkdir -p "$app/MacOS" "$app/Resources"
cp -a "$root/artifacts/kelmora-osx-arm64/." "$app/MacOS/"
sed "s/@VERSION@/$version/" packaging/macos/Info.plist.in >"$app/Info.plist"
printf 'APPL????' >"$app/PkgInfo"
icon "$app/Resources/kelmora.icns"
cp "$app/MacOS/README.txt" "$app/MacOS/LICENSE" "$app/MacOS/THIRD-PARTY-NOTICES.txt" "$app/MacOS/CHANGELOG.md" "$mac/"
chmod 755 "$app/MacOS/kelmora"
(cd "$mac" && zip -qr -y -X "$out/kelmora-$version-macos-arm64.zip" Kelmora.app README.txt LICENSE THIRD-PARTY-NOTICES.txt CHANGELOG.md)

# ---------- the list ----------
(cd "$out" && for f in *; do [ "$f" = SIZES.txt ] || printf '%-40s %6s MB\n' "$f" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"; done) | tee "$out/SIZES.txt"
