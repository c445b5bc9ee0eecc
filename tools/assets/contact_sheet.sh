#!/usr/bin/env bash
# Builds a contact sheet of every sprite on the purple background, for a look by eye.
#   tools/assets/contact_sheet.sh [OUT.png]     (default /tmp/ringlet-sprites.png)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-/tmp/ringlet-sprites.png}"
cd "$root/assets/sprites"
montage -background '#A56CDB' -fill white -font "$root/assets/fonts/Ringlet-Rounded-Bold.ttf" -pointsize 14 -label '%t' -geometry 150x150+8+8 -tile 8x \
  $(ls *.png) "$out"
echo "$out"
