#!/usr/bin/env sh
# Adds Pocket Clinic to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
mkdir -p "$apps" "$icons"
cp "$here/content/sprites/menu/logo.svg" "$icons/pocketclinic.svg"
sed "s|^Exec=.*|Exec=\"$here/PocketClinic\"|" "$here/pocketclinic.desktop" > "$apps/pocketclinic.desktop"
echo "installed $apps/pocketclinic.desktop"
