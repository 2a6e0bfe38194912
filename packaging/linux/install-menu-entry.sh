#!/bin/sh
# Adds Quillbeam to the applications menu of the current user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/64x64/apps"
mkdir -p "$apps" "$icons"
cp "$here/quillbeam.png" "$icons/quillbeam.png"
sed "s|^Exec=.*|Exec=\"$here/Quillbeam\"|" "$here/quillbeam.desktop" >"$apps/quillbeam.desktop"
chmod 644 "$apps/quillbeam.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Quillbeam is in your applications menu ($apps/quillbeam.desktop)."
