#!/usr/bin/env bash
# Adds 警犬巡逻 to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; remove-desktop-entry is: rm the two files it names.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/dogpatrol.png" "$icons/dogpatrol.png"
# The folder may hold spaces: quote it the way desktop entries want.
exec_path="\"${here//\"/\\\"}/dogpatrol\""
sed -e "s|^Exec=.*|Exec=$exec_path|" -e "s|^Icon=.*|Icon=$icons/dogpatrol.png|" \
    "$here/dogpatrol.desktop" >"$apps/dogpatrol.desktop"
echo "added $apps/dogpatrol.desktop"
echo "added $icons/dogpatrol.png"
