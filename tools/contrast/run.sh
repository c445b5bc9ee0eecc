#!/usr/bin/env bash
# Plays the contrast sessions in the real window (needs a display: DISPLAY=:N, e.g. an Xvfb) at
# 1080x1920 and writes the table of every text's contrast against what surrounds its letters to
# docs/contrast.md. The same build gives the same file: every session runs with a fixed step,
# seed and device identifier, and a countdown's clock is shown as hh:mm:ss.
#   DISPLAY=:260 LIBGL_ALWAYS_SOFTWARE=1 bash tools/contrast/run.sh [OUT_DIR]
# Exit code 1 when a text reads below 4.5:1 (the table says which).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-}
made_out=0
if [ -z "$out" ]; then out=$(mktemp -d); made_out=1; fi
mkdir -p "$out"
dotnet build "$root/src/Ringlet.Desktop" -v q >/dev/null
args=()
for session in menus glide run-purple run-orange run-blue run-red offline; do
  data=$(mktemp -d)
  printf 'contrast-device-0001\n' > "$data/device-id"
  extra=()
  [ "$session" = offline ] && extra=(--offline)
  (cd "$out" && dotnet run --no-build --project "$root/src/Ringlet.Desktop" -- --size 1080x1920 --data "$data" \
      --step 0.0166667 --seed 3 "${extra[@]}" --script "$root/tools/contrast/sessions/$session.txt" >/dev/null 2>&1) || true
  rm -rf "$data"
  for tsv in $(grep -o '[a-z0-9-]*\.tsv' "$root/tools/contrast/sessions/$session.txt"); do
    name=${tsv%.tsv}
    [ -f "$out/$name.png" ] && args+=("$name=$out/$name.png:$out/$tsv")
  done
done
table=$(mktemp)
status=0
python3 "$root/tools/contrast/contrast.py" --table "${args[@]}" > "$table" || status=$?
lowest=$(python3 "$root/tools/contrast/contrast.py" --lowest "${args[@]}" || true)
{
  echo "# Contrast of every text"
  echo
  echo "Measured by \`tools/contrast/run.sh\` from the real window at 1080x1920. For each text the"
  echo "tool finds its letters in the frame by their colour of the moment and measures them against"
  echo "the band of pixels just outside them, past their soft edge: the outline where the text has one,"
  echo "else the card, panel or background behind it. The figure is a low one: nine in ten pixels of"
  echo "that band stand at least that far from the letters. 4.5:1 is the bar."
  echo
  echo "The screens: the home screen and its panels, a run in each of the four themes and in the middle"
  echo "of each glide (purple to orange, orange to blue, blue to red), both game-over panels in each"
  echo "theme, the leaderboard with a score, and the no-internet messages. Texts under a panel's dimmed"
  echo "backdrop, and texts in the middle of a fade in or out, are left out. The host's own texts (the"
  echo "pause veil, the video, the save notice, the replay mark) are checked by the desktop tests."
  echo
  echo "**Lowest: ${lowest:-none measured}.**"
  echo
  cat "$table"
} > "$root/docs/contrast.md"
rm -f "$table"
[ "$made_out" = 1 ] && rm -rf "$out"
echo "docs/contrast.md written; lowest ${lowest:-none}"
grep -c "below 4.5\|not found" "$root/docs/contrast.md" || true
exit "$status"
