#!/bin/sh
# Adds Varkel Market to the desktop's application menu for this user: the icon into the icon
# theme and a desktop entry that starts the program in this folder. Run it again after moving
# the folder; `./install-desktop-entry.sh --remove` takes both away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/varkel-market.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  find "$data/icons/hicolor" -path '*/apps/varkel-market.png' -exec rm -f {} + 2>/dev/null || true
  echo "Varkel Market is no longer in the application menu (the game's folder and your saves are left as they are)."
  exit 0
fi

if [ ! -x "$here/varkel-market" ]; then
  echo "install-desktop-entry.sh: no varkel-market program beside this script (in $here)" >&2
  exit 1
fi

mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/varkel-market.png" "$data/icons/hicolor/$size/apps/varkel-market.png"
done
# The desktop entry of the archive, with the program's full path (quoted: the folder may hold spaces).
sed "s|^Exec=.*|Exec=\"$here/varkel-market\"|" "$here/varkel-market.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Varkel Market is in the application menu ($entry)."
