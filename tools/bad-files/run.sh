#!/usr/bin/env bash
# Starts the real window once for every bad file the game might find in its data folder, and
# prints one line per case: the exit code, how many entries were kept aside, how many error lines.
#
#   tools/bad-files/run.sh [--display :200] [--game PATH.dll]
#
# Each case gets a fresh data folder holding just that file, broken one way (a lone surrogate,
# invalid UTF-8, a byte-order mark, binary, truncated, nested objects, fractions, a sparse 3 GB
# file, a folder, a link to nothing, to a folder, to /dev/zero, a link loop, a named pipe), and the script "5 quit". Needs an X
# display that is already running (Xvfb :200 -screen 0 1280x2000x24 -nolisten tcp &). Exit 0 when
# every launch exited 0 and every file but the byte-order mark and ringlet.json was kept aside.
set -uo pipefail

cd "$(dirname "$0")/../.."
DISPLAY_ARG="${DISPLAY:-:200}" GAME="src/Ringlet.Desktop/bin/Debug/net10.0/Ringlet.Desktop.dll"
while [ $# -gt 0 ]; do
    case "$1" in
        --display) DISPLAY_ARG="$2"; shift 2 ;;
        --game) GAME="$2"; shift 2 ;;
        -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "run.sh: unknown option $1" >&2; exit 2 ;;
    esac
done
[ -f "$GAME" ] || dotnet build -v q -nologo src/Ringlet.Desktop >/dev/null || exit 1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf '5 quit\n' > "$work/quit.txt"
bad=0
for file in preferences.json device-id leaderboard.json ringlet.json; do
    for kind in surrogate utf8 bom binary truncated nested floats huge folder dangling linkdir device loop fifo; do
        data="$work/data"
        rm -rf "$data" && mkdir -p "$data"
        python3 tools/bad-files/plant.py "$data" "$file" "$kind"
        DISPLAY="$DISPLAY_ARG" LIBGL_ALWAYS_SOFTWARE=1 timeout 60 dotnet "$GAME" --step 0.0166667 --data "$data" \
            --script "$work/quit.txt" >/dev/null 2>"$work/err.txt"
        rc=$?
        aside=$(find "$data" -maxdepth 1 -name '*.corrupt-*' | wc -l)
        lines=$(grep -vc '^Audio:' "$work/err.txt")
        printf '%-17s %-10s exit %-3s kept aside %s  error lines %s\n' "$file" "$kind" "$rc" "$aside" "$lines"
        want=1
        if [ "$kind" = bom ] || [ "$file" = ringlet.json ]; then want=0; fi
        if [ "$rc" != 0 ] || [ "$aside" != "$want" ]; then bad=$((bad + 1)); fi
    done
done
echo "cases that went wrong: $bad"
[ "$bad" = 0 ]
