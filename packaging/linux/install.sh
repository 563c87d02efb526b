#!/bin/sh
# Puts Kelmora in this user's application menu (no root needed). The entry points at this folder: keep the
# folder where it is, or run this again after moving it. See --help.
set -eu

usage() {
  cat <<'USAGE'
usage: ./install.sh            add Kelmora to your application menu (Games), with its icon
       ./install.sh --remove   take it out again; your progress, settings and logs are kept
       ./install.sh --purge    take it out and delete your progress, settings, logs and cache too
       ./install.sh --help     this text

Only files this script made are ever replaced or removed, and never through a symbolic link.
USAGE
}

mode=install
case "${1:-}" in
  "") ;;
  --remove) mode=remove ;;
  --purge) mode=purge ;;
  -h|--help) usage; exit 0 ;;
  *) echo "install.sh: unknown option \"$1\"" >&2; usage >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: one option at a time" >&2; usage >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$share/applications"
entry="$apps/kelmora.desktop"
icon="$share/icons/hicolor/256x256/apps/kelmora.png"
# Every entry this script writes carries this line; one without it is someone else's and is left alone.
mark="X-Kelmora-Installed-By=install.sh"

ours() { [ -f "$1" ] && [ ! -L "$1" ] && grep -qx "$mark" "$1"; }

if [ "$mode" != install ]; then
  if [ -e "$entry" ] || [ -L "$entry" ]; then
    if ours "$entry"; then
      # The icon is ours only when our entry says it put it there.
      if grep -qx "X-Kelmora-Icon=$icon" "$entry" && [ -f "$icon" ] && [ ! -L "$icon" ]; then rm -f "$icon"; fi
      rm -f "$entry"
      command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
      echo "Kelmora is out of the application menu."
    else
      echo "install.sh: $entry was not made by this script; left as it is." >&2
    fi
  else
    echo "Kelmora was not in the application menu."
  fi
  data="${XDG_DATA_HOME:-$HOME/.local/share}/kelmora"
  config="${XDG_CONFIG_HOME:-$HOME/.config}/kelmora"
  state="${XDG_STATE_HOME:-$HOME/.local/state}/kelmora"
  if [ "$mode" = purge ]; then
    for d in "$data" "$config" "$state"; do
      if [ -L "$d" ]; then echo "install.sh: $d is a link; not followed, left as it is" >&2; continue; fi
      [ -d "$d" ] && rm -rf -- "$d" && echo "deleted $d"
    done
    echo "Your progress, settings, logs and cache are deleted. Delete this folder ($here) to remove the game itself."
  else
    echo "Kept: progress and cache in $data, settings in $config, logs and crash reports in $state"
    echo "(a run with --data-dir or KELMORA_DATA_DIR kept everything in that folder instead)."
    echo "To delete them too: ./install.sh --purge. Delete this folder ($here) to remove the game itself."
  fi
  exit 0
fi

# The desktop entry's Exec line quotes the program's path: inside the quotes \ " ` $ take a backslash, and the
# entry's own string rules then double every backslash; % starts a field code, so it is doubled. A line break or
# another control character cannot be written at all: refuse before anything is written.
case "$here" in
  *"
"*|*"$(printf '\r')"*|*"$(printf '\t')"*) echo "install.sh: this folder's path holds a line break or a tab, which a menu entry cannot carry; move the folder and run again" >&2; exit 1 ;;
esac
if printf '%s' "$here" | LC_ALL=C grep -q '[[:cntrl:]]'; then
  echo "install.sh: this folder's path holds a control character, which a menu entry cannot carry; move the folder and run again" >&2
  exit 1
fi
quoted="$(printf '%s' "$here/kelmora" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"

for f in "$entry" "$icon"; do
  if [ -L "$f" ]; then echo "install.sh: $f is a symbolic link; not writing through it (remove it first)" >&2; exit 1; fi
done
if [ -e "$entry" ] && ! ours "$entry"; then
  echo "install.sh: $entry exists and was not made by this script; not replacing it (remove it first)" >&2
  exit 1
fi
if [ -e "$icon" ] && ! { ours "$entry" && grep -qx "X-Kelmora-Icon=$icon" "$entry"; }; then
  echo "install.sh: $icon exists and was not put there by this script; not replacing it (remove it first)" >&2
  exit 1
fi

mkdir -p "$apps" "$(dirname "$icon")"
# Both files are written beside their place and moved in whole: a failure leaves nothing half-written.
tmp_icon="$(mktemp "$(dirname "$icon")/.kelmora-icon.XXXXXX")"
tmp_entry="$(mktemp "$apps/.kelmora-entry.XXXXXX")"
trap 'rm -f "$tmp_icon" "$tmp_icon.png" "$tmp_entry"' EXIT
# The icon is drawn by the program itself.
"$here/kelmora" --export-icon "$tmp_icon.png" && mv -f "$tmp_icon.png" "$tmp_icon"
{
  sed '/^Exec=/d' "$here/kelmora.desktop"
  printf 'Exec="%s"\n' "$quoted"
  printf '%s\n' "$mark" "X-Kelmora-Icon=$icon"
} >"$tmp_entry"
chmod 644 "$tmp_entry" "$tmp_icon"
mv -f "$tmp_icon" "$icon"
mv -f "$tmp_entry" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Kelmora is in the application menu (Games). Run it from there or as $here/kelmora"
echo "./install.sh --remove takes it out again."
