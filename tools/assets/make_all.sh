#!/usr/bin/env bash
# Regenerates every asset of the game from this folder.
# Needs (Debian): librsvg2-bin fonts-quicksand vorbis-tools; imagemagick for the contact sheet
# and sox to check the sounds. The skin SVGs are committed in noto-svg/; `skins.py extract`
# refreshes them from the npm package @iconify-json/noto.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
"$here/fonts.sh"
python3 "$here/skins.py" render
python3 "$here/sprites.py"
python3 "$here/manifest.py"
python3 "$here/sounds.py"
