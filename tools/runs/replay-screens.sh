#!/usr/bin/env bash
# Plays a scripted run in the real window, then plays its recording again with --replay, taking
# screenshots at the same frames of both, and compares them byte for byte.
#   tools/runs/replay-screens.sh [OUT_DIR]      (needs DISPLAY: run it under Xvfb on a machine without one)
# Exit code 0 when every pair is identical.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
step=0.008333334   # one frame is one step of 1/120 s
frames=(400 900 1300)

play="$out/play.txt"
{
  echo "30 press playButton"
  echo "90 autoplay on"
  echo "1000 autoplay off"
  echo "1100 key space"      # the marker is rarely on a target here; if it is, the run goes on
  echo "1250 press noThanksButton"
  for f in "${frames[@]}"; do echo "$f screenshot $out/original-$f.png"; done
  echo "1400 quit"
} | sort -n -s -k1,1 > "$play"
watch="$out/watch.txt"
{
  for f in "${frames[@]}"; do echo "$f screenshot $out/replay-$f.png"; done
  echo "1400 quit"
} > "$watch"

rm -rf "$out/data" "$out/replay-data"
dotnet build -v q src/Ringlet.Desktop > /dev/null
game=(dotnet src/Ringlet.Desktop/bin/Debug/net10.0/Ringlet.Desktop.dll)
"${game[@]}" --data "$out/data" --seed 5 --step "$step" --script "$play" > "$out/play.log" 2>&1 || { cat "$out/play.log"; exit 1; }
run=$(ls "$out"/data/runs/run-*.run | head -n 1)
"${game[@]}" --data "$out/replay-data" --step "$step" --replay "$run" --script "$watch" > "$out/watch.log" 2>&1 || { cat "$out/watch.log"; exit 1; }

status=0
for f in "${frames[@]}"; do
  if cmp -s "$out/original-$f.png" "$out/replay-$f.png"; then echo "frame $f: identical"
  else echo "frame $f: DIFFERENT"; status=1; fi
done
echo "recording: $run ($(stat -c %s "$run") bytes); pictures in $out"
exit $status
