#!/usr/bin/env bash
# Many cold launches of the real window, each right after a freshly started Xvfb, counting exit
# codes: the check that the start-up never crashes.
#
#   tools/launches.sh [--count 1000] [--jobs 8] [--displays 300-339] [--game PATH] [--keep-logs DIR]
#
# Half the launches open the window at 450x800, half at 1080x1920, alternating. Each launch: start
# Xvfb on a free display of the range, wait for its socket, run the game with a fresh data folder
# and the script "5 quit", stop that Xvfb. --jobs launches run at once, each on its own display.
# Prints one line per exit code with its count (and the sizes it happened at); exit 0 when every
# launch exited 0. The game (a .dll, or the published executable) defaults to this repository's
# Release build (built first when missing).
set -uo pipefail

cd "$(dirname "$0")/.."
COUNT=1000 JOBS=8 DISPLAYS=300-339 GAME="" KEEP=""
while [ $# -gt 0 ]; do
    case "$1" in
        --count) COUNT="$2"; shift 2 ;;
        --jobs) JOBS="$2"; shift 2 ;;
        --displays) DISPLAYS="$2"; shift 2 ;;
        --game) GAME="$2"; shift 2 ;;
        --keep-logs) KEEP="$2"; shift 2 ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "launches.sh: unknown option $1" >&2; exit 2 ;;
    esac
done
FIRST="${DISPLAYS%-*}" LAST="${DISPLAYS#*-}"
if [ $((LAST - FIRST + 1)) -lt "$JOBS" ]; then echo "launches.sh: --jobs $JOBS needs as many displays, $DISPLAYS has $((LAST - FIRST + 1))" >&2; exit 2; fi
if [ -z "$GAME" ]; then
    GAME="src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll"
    [ -f "$GAME" ] || dotnet build -c Release src/Ringlet.Desktop >/dev/null || exit 1
fi
# A .dll runs on the dotnet host; anything else (the published game) runs as it is.
if [[ "$GAME" == *.dll ]]; then RUN=(dotnet "$GAME"); else RUN=("$GAME"); fi
command -v Xvfb >/dev/null || { echo "launches.sh: Xvfb is not installed" >&2; exit 1; }

WORK="$(mktemp -d "${TMPDIR:-/tmp}/ringlet-launches.XXXXXX")"
trap 'rm -rf "$WORK"' EXIT
printf '5 quit\n' > "$WORK/quit.txt"

# One worker per display: launches i, i+JOBS, i+2*JOBS, ...
worker() {
    local slot=$1 display=$((FIRST + $1)) i size xpid rc
    for ((i = slot; i < COUNT; i += JOBS)); do
        if [ $((i % 2)) -eq 0 ]; then size=450x800; else size=1080x1920; fi
        rm -f "/tmp/.X11-unix/X$display"
        Xvfb ":$display" -screen 0 1280x2000x24 -nolisten tcp >/dev/null 2>&1 &
        xpid=$!
        for _ in $(seq 100); do [ -S "/tmp/.X11-unix/X$display" ] && break; sleep 0.05; done
        DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 timeout 60 "${RUN[@]}" --size "$size" --step 0.0166667 \
            --data "$WORK/data-$i" --script "$WORK/quit.txt" >"$WORK/log-$i.txt" 2>&1
        rc=$?
        kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
        echo "$rc $size" >> "$WORK/results-$slot.txt"
        if [ "$rc" -ne 0 ] && [ -n "$KEEP" ]; then mkdir -p "$KEEP"; cp "$WORK/log-$i.txt" "$KEEP/launch-$i-$size-rc$rc.txt"; fi
        rm -rf "$WORK/data-$i" "$WORK/log-$i.txt"
    done
}

start=$(date +%s)
pids=()
for ((s = 0; s < JOBS; s++)); do worker "$s" & pids+=($!); done
for p in "${pids[@]}"; do wait "$p"; done
cat "$WORK"/results-*.txt | sort | uniq -c | awk '{printf "exit %s at %s: %d launches\n", $2, $3, $1}'
total=$(cat "$WORK"/results-*.txt | wc -l)
bad=$(awk '$1 != 0' "$WORK"/results-*.txt | wc -l)
echo "$total launches in $(( $(date +%s) - start )) s, $bad not exit 0"
[ "$bad" -eq 0 ] && [ "$total" -eq "$COUNT" ]
