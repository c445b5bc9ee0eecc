#!/usr/bin/env bash
# Copies the game's font (Quicksand, SIL OFL 1.1) from the Debian package fonts-quicksand
# into assets/fonts/ under the names the game loads, with the licence text.
#   apt-get install fonts-quicksand
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
src=/usr/share/fonts/truetype/quicksand
doc=/usr/share/doc/fonts-quicksand/copyright
out="$root/assets/fonts"
mkdir -p "$out"
[ -f "$src/Quicksand-Medium.ttf" ] || { echo "fonts-quicksand is not installed" >&2; exit 1; }
# Medium reads well as body text on the coloured backgrounds; Bold is for titles and buttons.
cp "$src/Quicksand-Medium.ttf" "$out/Ringlet-Rounded.ttf"
cp "$src/Quicksand-Bold.ttf" "$out/Ringlet-Rounded-Bold.ttf"
# The package carries the licence inside its Debian copyright file: the copyright line of
# the upstream files, then the OFL 1.1 text indented by one space, with " ." for blank lines.
{
  echo "Copyright 2011 The Quicksand Project Authors"
  echo "(Quicksand-Medium.ttf and Quicksand-Bold.ttf, shipped here as"
  echo "Ringlet-Rounded.ttf and Ringlet-Rounded-Bold.ttf)"
  echo
  echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
  echo "This license is copied below, and is also available with a FAQ at:"
  echo "https://openfontlicense.org"
  echo
  echo "-----------------------------------------------------------"
  echo "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007"
  echo "-----------------------------------------------------------"
  echo
  awk '/^License: OFL-1.1/{on=1; next} on && /^[^ ]/{exit} on{ sub(/^ /,""); if ($0==".") $0=""; print }' "$doc"
} > "$out/OFL.txt"
echo "fonts: $(ls "$out")"
