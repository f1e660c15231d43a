#!/bin/sh
# Adds Roadhaul to the desktop's application menu: writes roadhaul.desktop, pointed at this
# folder, into the user's applications folder. Run it again after moving the folder.
set -eu
dir="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$dir/Roadhaul.Desktop\"|" \
    -e "s|^Icon=.*|Icon=$dir/roadhaul.png\nPath=$dir|" \
    "$dir/roadhaul.desktop" >"$apps/roadhaul.desktop"
echo "Added $apps/roadhaul.desktop"
