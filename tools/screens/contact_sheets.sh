#!/usr/bin/env bash
# Plays every screen in the real window (needs a display: DISPLAY=:N, e.g. an Xvfb) at each of the
# sizes asked and builds two contact sheets a size under docs/screenshots/sheets/: the menus
# (home, settings, shop tabs, wheel, leaderboard, messages, pause, video, save notice) and the
# themes (a run, mid-glide, the level-up, both game-over panels in purple, orange, blue and red).
#   DISPLAY=:260 LIBGL_ALWAYS_SOFTWARE=1 bash tools/screens/contact_sheets.sh [450x800 1080x1920 800x600 1000x700]
# At 450x800 it also writes the README's screenshots (docs/screenshots/*.png) from the same frames.
# A window asked smaller than the least the game keeps (450x800's scale) opens at that least size:
# the sheet's caption says what was asked and what the window was.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(450x800 1080x1920 800x600 1000x700)
sheets="$root/docs/screenshots/sheets"
mkdir -p "$sheets"
dotnet build "$root/src/Ringlet.Desktop" -v q >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

play() { # size session [extra args...]
  local size=$1 session=$2; shift 2
  local data; data=$(mktemp -d -p "$work")
  printf 'sheet-device-0001\n' > "$data/device-id"
  # The save notice: a data folder that cannot be made (it would sit under a file).
  if [ "$session" = notices ]; then touch "$data/file"; data=$data/file/data; fi
  local script=$root/tools/contrast/sessions/$session.txt
  [ -f "$script" ] || script=$root/tools/screens/sessions/$session.txt
  (cd "$work/$size" && dotnet run --no-build --project "$root/src/Ringlet.Desktop" -- --size "$size" --data "$data" \
      --step 0.0166667 --seed 3 "$@" --script "$script" >/dev/null 2>&1) || true
}

tile() { # size name label -> a captioned tile, or nothing when the shot is missing
  local size=$1 name=$2 label=$3 f="$work/$size/$2.png"
  [ -f "$f" ] && convert "$f" -resize x420 -background '#222' -fill white -font "$root/assets/fonts/Ringlet-Rounded-Bold.ttf" \
      -pointsize 15 label:"$label" -gravity center -append "$work/$size/t-$name.png" && echo "$work/$size/t-$name.png"
}

for size in "${sizes[@]}"; do
  mkdir -p "$work/$size"
  for s in menus glide run-purple run-orange run-blue run-red levelup overlays; do play "$size" "$s"; done
  play "$size" offline --offline
  play "$size" notices
  got=$(identify -format '%wx%h' "$work/$size/home.png" 2>/dev/null || echo "?")
  caption="$size"; [ "$got" = "$size" ] || caption="$size asked, the window $got"
  menus=()
  for n in home:home settings:settings shop-fruits:"shop fruits" shop-balls:"shop balls" shop-animals:"shop animals" wheel:wheel \
           wheel-spun:"wheel spun" leaderboard:"board empty" leaderboard-scores:"board" offline-home:"no internet" \
           pause:pause video:video save-notice:"save notice"; do
    t=$(tile "$size" "${n%%:*}" "${n#*:}") && menus+=("$t")
  done
  themes=()
  for theme in purple orange blue red; do
    for n in run-$theme:"run $theme" over-$theme:"continue $theme" final-$theme:"final $theme"; do
      t=$(tile "$size" "${n%%:*}" "${n#*:}") && themes+=("$t")
    done
  done
  for n in glide-orange-2:"glide to orange" glide-blue:"glide to blue" glide-red:"glide to red" levelup-orange:"level-up orange" \
           levelup-blue:"level-up blue" levelup-red:"level-up red"; do
    t=$(tile "$size" "${n%%:*}" "${n#*:}") && themes+=("$t")
  done
  montage "${menus[@]}" -tile 7x -geometry +6+6 -background '#222' -title "Menus at $caption" -font "$root/assets/fonts/Ringlet-Rounded-Bold.ttf" -fill white -pointsize 22 "$work/$size/menus.png"
  montage "${themes[@]}" -tile 6x -geometry +6+6 -background '#222' -title "Themes at $caption" -font "$root/assets/fonts/Ringlet-Rounded-Bold.ttf" -fill white -pointsize 22 "$work/$size/themes.png"
  if [ "$size" = 450x800 ]; then
    # The README's pictures: the same frames, whole.
    for n in home:home run-purple:run levelup-orange:levelup over-purple:gameover shop-fruits:shop wheel:wheel \
             leaderboard-scores:leaderboard glide-orange-2:gliding video:ad-showing pause:paused save-notice:save-notice; do
      if [ -f "$work/$size/${n%%:*}.png" ]; then cp "$work/$size/${n%%:*}.png" "$root/docs/screenshots/${n#*:}.png"; fi
    done
  fi
  convert "$work/$size/menus.png" -quality 82 "$sheets/menus-$size.jpg"
  convert "$work/$size/themes.png" -quality 82 "$sheets/themes-$size.jpg"
  echo "sheets for $caption: $sheets/menus-$size.jpg $sheets/themes-$size.jpg"
done
