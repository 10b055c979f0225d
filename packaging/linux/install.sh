#!/bin/sh
# Installs a Linux release folder for the current user: the game under ~/.local/lib/shunt,
# a `shunt` command in ~/.local/bin, the icon and a menu entry. Run it from inside the folder
# (publish/linux-x64), or pass the folder: sh install.sh path/to/linux-x64
set -eu
src=${1:-$(dirname "$0")}
[ -x "$src/Shunt.Desktop" ] || { echo "install.sh: no Shunt.Desktop in $src" >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$HOME/.local/lib/shunt"
mkdir -p "$lib" "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$src"/. "$lib"/
ln -sf "$lib/Shunt.Desktop" "$HOME/.local/bin/shunt"
cp "$lib/assets/UI/AppIcon.png" "$data/icons/hicolor/256x256/apps/shunt.png"
cp "$lib/shunt.desktop" "$data/applications/shunt.desktop"
echo "installed: run 'shunt', or pick Shunt from the games menu (~/.local/bin must be on PATH)"
