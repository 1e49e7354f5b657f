#!/bin/sh
# Puts Overtake into this user's application menu: the desktop entry, pointing at this folder, and the icons.
# Writes only under ~/.local/share (or $XDG_DATA_HOME); run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}

for icon in "$here"/icons/hicolor/*/apps/overtake.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$icon" "$share/icons/hicolor/$size/apps/overtake.png"
done

# The desktop entry's format: the path in double quotes with ", `, $ and \ escaped by a backslash, every
# backslash of that doubled again (it is a string value), and % written %%.
quoted=$(printf '%s' "$here/Overtake" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$share/applications"
EXEC="Exec=\"$quoted\"" awk '/^Exec=/ { print ENVIRON["EXEC"]; next } /^TryExec=/ { next } { print }' \
  "$here/overtake.desktop" >"$share/applications/overtake.desktop"
echo "Overtake is in the application menu now ($share/applications/overtake.desktop)."
