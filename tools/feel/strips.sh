#!/usr/bin/env bash
# Frame strips of a hit, a level-up and a miss, at 450x800 and 1080x1920, into docs/screenshots/feel/:
# every frame from 3 before the moment to 30 after, as the game draws it, played by the game's own
# script at a fixed step of 1/60 s under Xvfb, then put side by side with ImageMagick's montage.
#   tools/feel/strips.sh                      # display :71 unless FEEL_DISPLAY says another
# Needs Xvfb and ImageMagick. The run: Play at frame 30, the game plays itself from 31 to 500, then a
# tap at MISS_FRAME (520) misses. A first pass finds the moments in the texts of every frame; the
# second takes the screenshots, the same frames at both sizes.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/docs/screenshots/feel"
display="${FEEL_DISPLAY:-71}"
miss_frame="${MISS_FRAME:-520}"
hit_number="${HIT_NUMBER:-3}" # which hit of the run the hit strip shows (the first ones are plain)
tmp="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT

dotnet build "$root/src/Ringlet.Desktop" -c Release -nologo -v q >/dev/null
game="$root/src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop"
if ! xdpyinfo -display ":$display" >/dev/null 2>&1; then
    Xvfb ":$display" -screen 0 1200x2000x24 >/dev/null 2>&1 &
    xvfb=$!
    sleep 1
fi

play() { # size script
    DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 "$game" --size "$1" --step 0.0166667 --seed 1 \
        --data "$(mktemp -d -p "$tmp")" --script "$2" >/dev/null 2>&1
}
inputs() {
    echo "30 press playButton"
    echo "31 autoplay on"
    echo "500 autoplay off"
    echo "$miss_frame key space"
}

# Pass 1: where the moments are.
mkdir -p "$tmp/texts"
{ inputs; for f in $(seq 28 $((miss_frame + 5))); do echo "$f texts $tmp/texts/$f.tsv"; done; echo "$((miss_frame + 5)) quit"; } | sort -n -s -k1,1 > "$tmp/find.txt"
play 450x800 "$tmp/find.txt"
# A column of a label's row in the texts file (the columns are named in its first line).
field() { awk -F'\t' -v n="$2" -v c="$3" 'NR==1{for(i=1;i<=NF;i++) col[$i]=i} NR>1 && $1==n{print $col[c]}' "$tmp/texts/$1.tsv"; }
hit="" level="" miss="" hits=0 prev="0"
for f in $(seq 31 $((miss_frame + 5))); do
    score="$(field "$f" scoreText text)"
    if [ -n "$score" ] && [ "$score" != "$prev" ]; then
        hits=$((hits + 1)); prev="$score"
        [ "$hits" = "$hit_number" ] && hit="$f"
    fi
    [ -z "$level" ] && [ -n "$(field "$f" levelUpText alpha)" ] && level="$f"
    [ -z "$miss" ] && [ -n "$(field "$f" gameOverText alpha)" ] && miss="$f"
done
[ -n "$hit" ] && [ -n "$level" ] && [ -n "$miss" ] || { echo "strips: moments not found (hit '$hit', level-up '$level', miss '$miss')" >&2; exit 1; }
echo "strips: hit $hit_number at frame $hit, level-up at $level, miss at $miss"

# Pass 2: every frame around them, at both sizes.
mkdir -p "$out"
for size in 450x800 1080x1920; do
    shots="$tmp/$size"
    mkdir -p "$shots"
    { inputs; for e in $hit $level $miss; do for f in $(seq $((e - 3)) $((e + 30))); do echo "$f screenshot $shots/$f.png"; done; done; echo "$((miss + 31)) quit"; } | sort -n -s -k1,1 > "$tmp/shots.txt"
    play "$size" "$tmp/shots.txt"
    for pair in "hit:$hit" "levelup:$level" "miss:$miss"; do
        name="${pair%%:*}" e="${pair##*:}"
        args=()
        for f in $(seq $((e - 3)) $((e + 30))); do
            d=$((f - e)); label="$d"; [ "$d" -gt 0 ] && label="+$d"
            args+=(-label "$label" "$shots/$f.png")
        done
        montage "${args[@]}" -tile 9x4 -geometry 320x569+3+3 -font "$root/assets/fonts/Ringlet-Rounded-Bold.ttf" -pointsize 20 -background '#202020' -fill white \
            -strip -quality 80 "$out/$name-$size.jpg"
        echo "strips: $out/$name-$size.jpg"
    done
done
