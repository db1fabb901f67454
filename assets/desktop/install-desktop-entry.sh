#!/bin/sh
# Adds Reversi to the desktop's menu for this user, pointing at the folder this script is in.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/reversi\"|" -e "s|^Icon=.*|Icon=$here/reversi.png|" "$here/reversi.desktop" > "$apps/reversi.desktop"
echo "Reversi added to the menu: $apps/reversi.desktop"
