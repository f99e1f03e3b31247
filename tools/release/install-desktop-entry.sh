#!/usr/bin/env bash
# Adds 警犬巡逻 to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; to remove it, delete the two files it names.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/dogpatrol.png" "$icons/dogpatrol.png"

# The folder may hold spaces or other special characters. Inside a quoted Exec argument, " ` $ and \
# take a backslash; the file's own string escaping then doubles every backslash; % is written %%.
quoted="$here/dogpatrol"
quoted="${quoted//\\/\\\\}"
quoted="${quoted//\"/\\\"}"
quoted="${quoted//\`/\\\`}"
quoted="${quoted//\$/\\\$}"
quoted="${quoted//\\/\\\\}"
quoted="${quoted//%/%%}"
# Icon is a plain string: only backslashes are escaped there.
icon="$icons/dogpatrol.png"
icon="${icon//\\/\\\\}"

tmp="$apps/.dogpatrol.desktop.$$"
while IFS= read -r line || [[ -n "$line" ]]; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
        Icon=*) printf 'Icon=%s\n' "$icon" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/dogpatrol.desktop" >"$tmp"
mv "$tmp" "$apps/dogpatrol.desktop"
echo "added $apps/dogpatrol.desktop"
echo "added $icons/dogpatrol.png"
