#!/bin/sh
# Puts Kelmora in this user's application menu (no root needed): the entry points at this folder, so keep
# the folder where it is, or run this again after moving it. ./install.sh --remove takes the entry out.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$share/applications"
icon="$share/icons/hicolor/256x256/apps/kelmora.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/kelmora.desktop" "$icon"
  echo "Kelmora is out of the application menu (saved progress is kept)."
  exit 0
fi
mkdir -p "$apps"
# The icon is drawn by the program itself.
"$here/kelmora" --export-icon "$icon"
# Quoted for the desktop entry's Exec rules, so a folder with spaces works.
exec_path=$(printf '%s' "$here/kelmora" | sed 's/[\\"`$]/\\&/g')
sed "s|@EXEC@|\"$exec_path\"|" "$here/kelmora.desktop" > "$apps/kelmora.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Kelmora is in the application menu (Games). Run it from there or as $here/kelmora"
