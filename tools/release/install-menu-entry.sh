#!/bin/sh
# Adds Throttle to the desktop's menu for this user: the menu entry and the icon go under
# ${XDG_DATA_HOME:-~/.local/share}, pointing at the game in this folder (run it again after moving the folder).
#   ./install-menu-entry.sh            add (or refresh) the entry
#   ./install-menu-entry.sh --remove   take it away again (the saved games stay)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-}"
case "$data" in
  /*) ;;
  *) data="$HOME/.local/share" ;;
esac
entry="$data/applications/throttle.desktop"
icon="$data/icons/hicolor/256x256/apps/throttle.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed $entry and $icon."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--remove]" >&2
  exit 2
fi

# The entry quotes the path; these characters would need escapes the menus read differently.
case "$here" in
  *'"'* | *'`'* | *'$'* | *'\'*)
    echo "The folder $here has a quote, backquote, dollar or backslash in its path; move it and run this again." >&2
    exit 1 ;;
esac
exec_path="$(printf '%s' "$here/Throttle" | sed 's/%/%%/g')"

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/throttle.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "/^Icon=/a Path=$here" "$here/throttle.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
chmod 644 "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$data/applications" 2>/dev/null || true
fi
echo "Added $entry (the game in $here)."
