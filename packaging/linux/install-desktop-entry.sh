#!/bin/sh
# Makes this Kyto folder a desktop application for the current user: a "kyto" command in
# ~/.local/bin, the icons, and the menu entry. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin

mkdir -p "$bin" "$data/applications"
ln -sf "$here/Kyto" "$bin/kyto"
cp -R "$here/share/icons" "$data/"
# The menu entry names the binary by its full path, so it works without ~/.local/bin on PATH.
sed "s|^Exec=kyto|Exec=\"$here/Kyto\"|" "$here/share/applications/kyto.desktop" > "$data/applications/kyto.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Kyto is installed for $(id -un): run 'kyto' or pick it from the applications menu."
