#!/usr/bin/env bash
# Plays the contrast sessions in the real window (needs a display: DISPLAY=:N, e.g. an Xvfb) at
# 1080x1920 and writes the table of every text's contrast to docs/contrast.md.
#   DISPLAY=:260 LIBGL_ALWAYS_SOFTWARE=1 bash tools/contrast/run.sh [OUT_DIR]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-$(mktemp -d)}
mkdir -p "$out"
dotnet build "$root/src/Ringlet.Desktop" -v q >/dev/null
args=()
for session in menus glide run-purple run-orange run-blue run-red offline; do
  data=$(mktemp -d)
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
{
  echo "# Contrast of every text"
  echo
  echo "Measured by \`tools/contrast/run.sh\` from the real window at 1080x1920: for each text the"
  echo "most common colour of its box (what surrounds the letters: the background, a card or a plate)"
  echo "against the most common colour clearly different from it (the letters). 4.5:1 is the bar."
  echo "The screens: the home screen and its panels, a run in each of the four themes and mid-glide"
  echo "from purple to orange, both game-over panels in each theme, and the no-internet messages. Texts under a panel's dimmed"
  echo "backdrop, and texts in the middle of a fade in or out, are left out."
  echo
  python3 "$root/tools/contrast/contrast.py" --table "${args[@]}" && status=0 || status=$?
} > "$root/docs/contrast.md"
echo "docs/contrast.md written from $out"
grep -c "below 4.5" "$root/docs/contrast.md" || true
