#!/bin/sh
# Adds Rotline to the desktop's application menu for this user, pointing at this folder (run it again after moving the folder).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/rotline.png" "$icons/rotline.png"
sed -e "s|^Exec=.*|Exec=\"$here/rotline\"|" -e "s|^Icon=.*|Icon=$icons/rotline.png|" -e "/^Version=/a Path=$here" \
  "$here/rotline.desktop" > "$apps/rotline.desktop"
echo "Rotline is in the application menu ($apps/rotline.desktop)."
