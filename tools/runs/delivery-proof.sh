#!/usr/bin/env bash
# A ranked run played in the real window while the leaderboard service is down reaches the board
# once the service is back and the game is started again:
#   1. the service starts; the game starts and its script waits for a run ticket;
#   2. with the ticket in hand the service is stopped; the script plays a run to a miss and quits
#      (its best is kept in the data folder's outbox/);
#   3. the service starts again on the same store; the game starts again and opens the leaderboard.
#   tools/runs/delivery-proof.sh [OUT_DIR]      (needs DISPLAY: run it under Xvfb on a machine without one)
# Exit code 0 when the service has the run (ranked, or held for review: autoplay is a bot, held once
# its run has 30 hits or more, so the script keeps it short) and the outbox is empty.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
rm -rf "$out/data" "$out/service"
: > "$out/service.log"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
# Both starts of the service sign with one key, as every deployment's servers do.
export RINGLET_SESSION_KEY="delivery-proof-$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"

cat > "$out/ranked.txt" <<'SCRIPT'
10   wait ticket 30
190  press playButton
250  autoplay on
600  autoplay off
660  key space
720  key space
780  key space
900  screenshot OUT/ranked-gameover.png
960  quit
SCRIPT
cat > "$out/board.txt" <<'SCRIPT'
30  press leaderboardButton
240 screenshot OUT/board.png
250 quit
SCRIPT
sed -i "s|OUT|$out|" "$out/ranked.txt" "$out/board.txt"

dotnet build -v q src/Ringlet.Desktop > /dev/null
dotnet build -v q src/Ringlet.Leaderboard > /dev/null
game=(dotnet src/Ringlet.Desktop/bin/Debug/net10.0/Ringlet.Desktop.dll --data "$out/data" --leaderboard "$url")
service=(dotnet src/Ringlet.Leaderboard/bin/Debug/net10.0/Ringlet.Leaderboard.dll --urls "$url" --data "$out/service")
svc=""
trap '[ -n "$svc" ] && kill "$svc" 2>/dev/null; true' EXIT
start_service() {
  "${service[@]}" >> "$out/service.log" 2>&1 & svc=$!
  for _ in $(seq 300); do curl -sf "$url/v1/health" > /dev/null && return; sleep 0.1; done
  echo "the service did not start (see $out/service.log)"; exit 1
}

start_service
"${game[@]}" --script "$out/ranked.txt" > "$out/game-1.log" 2>&1 & game1=$!
for _ in $(seq 600); do grep -q "a run ticket is in hand" "$out/game-1.log" && break; sleep 0.05; done
grep -q "a run ticket is in hand" "$out/game-1.log" || { echo "no ticket came (see $out/game-1.log)"; exit 1; }
kill "$svc"; wait "$svc" 2>/dev/null || true; svc=""
echo "ticket in hand, service stopped; the run is played"
wait "$game1"
echo "kept for later: $(ls "$out/data/outbox")"

start_service
"${game[@]}" --script "$out/board.txt" > "$out/game-2.log" 2>&1
member=$(cat "$out/data/device-id")
standing=$(curl -s "$url/v1/leaderboards/19334/members/$member")
echo "the board: $standing"
echo "outbox now: $(ls "$out/data/outbox" | wc -l) file(s)"
grep -h "Run ticket\|Outbox" "$out/game-1.log" "$out/game-2.log" || true
grep -h "Run verified\|Run refused\|Run held" "$out/service.log" || true
[ -z "$(ls "$out/data/outbox")" ] && { ! grep -q '"score":0' <<< "$standing" || grep -q '"pending"' <<< "$standing"; }
