#!/usr/bin/env bash
# Ranked runs played through the real window with a person's timing, sent to a service that ranks
# only ticketed runs and holds bot-like ones for review: each launch (a fresh data folder, so its
# run is the install's first best and is sent) waits for a run ticket, presses Play and plays with
# `autoplay person SEED`; then the service's answers, and each run's figures as the review saw them.
#   tools/runs/person-window.sh [RUNS] [OUT_DIR]      (RUNS: launches, default 10, three at a time)
# Needs Xvfb (it starts one of its own) and Mesa. Exit code 0 when every run sent was ranked and none held.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-10}"
out="${2:-$(mktemp -d)}"
mkdir -p "$out"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
export RINGLET_ADMIN_KEY="person-window-$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"

dotnet build -c Release -v q src/Ringlet.Desktop > /dev/null
dotnet build -c Release -v q src/Ringlet.Leaderboard > /dev/null
dotnet build -c Release -v q bench/Ringlet.FairBoard > /dev/null

display=""
for n in $(seq 90 140); do [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp > "$out/xvfb.log" 2>&1 & xvfb=$!
svc=""
trap 'kill $xvfb 2>/dev/null; [ -n "$svc" ] && kill "$svc" 2>/dev/null; true' EXIT
export DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1

dotnet src/Ringlet.Leaderboard/bin/Release/net10.0/Ringlet.Leaderboard.dll --urls "$url" --data "$out/service" > "$out/service.log" 2>&1 & svc=$!
for _ in $(seq 300); do curl -sf "$url/health/ready" > /dev/null && break; sleep 0.1; done

# Frames are real time here (no --step: the window is capped at the display's rate), as the
# ticket's wall-time rule needs. Two minutes is longer than a person's run lasts.
launch() {
  local i="$1" dir="$out/launch-$1"
  mkdir -p "$dir"
  cat > "$dir/script.txt" <<SCRIPT
10   wait ticket 30
11   press playButton
12   autoplay person $i
7200 screenshot $dir/end.png
7201 quit
SCRIPT
  dotnet src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll --data "$dir/data" --leaderboard "$url" --script "$dir/script.txt" > "$dir/game.log" 2>&1 || true
}
pids=()
for i in $(seq 1 "$runs"); do
  launch "$i" & pids+=($!)
  if (( i % 3 == 0 )); then wait "${pids[@]}"; pids=(); fi
done
[ ${#pids[@]} -gt 0 ] && wait "${pids[@]}"

echo "| launch | member | ticketed | the service's answer |"
echo "|---|---|---|---|"
ranked=0; held=0; files=()
for i in $(seq 1 "$runs"); do
  dir="$out/launch-$i"
  member=$(cat "$dir/data/device-id" 2>/dev/null || echo "?")
  ticketed=$(grep -q "this run is ticketed" "$dir/game.log" && echo yes || echo no)
  answer=$(grep -h "member $member" "$out/service.log" | sed 's/^ *//' | tail -1)
  [ -z "$answer" ] && answer=$(grep -A1 "Run refused\|Run held\|Run verified" "$out/service.log" | grep -m1 "$member" || echo "none")
  echo "| $i | $member | $ticketed | $answer |"
  case "$answer" in *"Run verified"*) ranked=$((ranked+1)) ;; *"held for review"*) held=$((held+1)) ;; esac
  if curl -sf "$url/v1/leaderboards/19334/members/$member/run" -o "$dir/best.run"; then files+=("$dir/best.run"); fi
done
echo
echo "sent $runs launches: $ranked ranked, $held held"
curl -s -H "Authorization: Bearer $RINGLET_ADMIN_KEY" "$url/v1/admin/leaderboards/19334/held"; echo
echo
[ ${#files[@]} -gt 0 ] && dotnet bench/Ringlet.FairBoard/bin/Release/net10.0/Ringlet.FairBoard.dll judge "${files[@]}" || true
[ "$held" -eq 0 ] && [ "$ranked" -gt 0 ]
