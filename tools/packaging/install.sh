#!/bin/sh
# Adds Ringlet to this user's applications menu: its icons into ~/.local/share/icons, and a
# desktop entry that starts the Ringlet of this folder into ~/.local/share/applications
# (or under $XDG_DATA_HOME). ./install.sh --remove takes both away again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/ringlet.desktop"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$data"/icons/hicolor/*/apps/ringlet.png
    echo "Ringlet is out of the applications menu (this folder is left as it is)."
    exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--remove]" >&2; exit 2; }
case "$here" in
    *[\"\`\$\\]*) echo "install.sh: move this folder to a path without \", \`, \$ or \\ first" >&2; exit 1 ;;
esac

for png in "$here"/icons/ringlet-*.png; do
    size="${png##*-}"; size="${size%.png}"
    mkdir -p "$data/icons/hicolor/${size}x$size/apps"
    cp "$png" "$data/icons/hicolor/${size}x$size/apps/ringlet.png"
done
mkdir -p "$data/applications"
sed -e "s|^Exec=.*|Exec=\"$here/Ringlet\"|" -e "s|^TryExec=.*|TryExec=$here/Ringlet|" "$here/ringlet.desktop" >"$entry.tmp"
mv "$entry.tmp" "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
echo "Ringlet is in the applications menu: $entry"
