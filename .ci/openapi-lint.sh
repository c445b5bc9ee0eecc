#!/usr/bin/env bash
# Lints the leaderboard service's OpenAPI document with a pinned Redocly CLI, installed with npm into
# a folder of its own. Usage: .ci/openapi-lint.sh WORK_DIR   (the caller removes WORK_DIR)
set -euo pipefail
cd "$(dirname "$0")/.."
WORK="$1"
REDOCLY_VERSION=2.77.0

mkdir -p "$WORK/redocly"
npm install --prefix "$WORK/redocly" --no-audit --no-fund --silent "@redocly/cli@$REDOCLY_VERSION" >"$WORK/redocly/install.log" 2>&1 \
    || { cat "$WORK/redocly/install.log" >&2; exit 1; }

dotnet build src/Ringlet.Leaderboard -c Debug -v q -nologo >/dev/null
dotnet src/Ringlet.Leaderboard/bin/Debug/net10.0/Ringlet.Leaderboard.dll --store memory --urls http://127.0.0.1:0 >"$WORK/openapi-server.log" 2>&1 &
SERVER_PID=$!
trap 'kill "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true' EXIT
URL=""
for _ in $(seq 1 100); do
    URL="$(sed -n 's/.*Now listening on: \(http:[^ ]*\).*/\1/p' "$WORK/openapi-server.log" | head -1)"
    [ -n "$URL" ] && break
    kill -0 "$SERVER_PID" 2>/dev/null || { cat "$WORK/openapi-server.log" >&2; exit 1; }
    sleep 0.1
done
[ -n "$URL" ] || { echo "the leaderboard server did not start:" >&2; cat "$WORK/openapi-server.log" >&2; exit 1; }
curl -fsS "$URL/openapi/v1.json" -o "$WORK/openapi.json"

REDOCLY_TELEMETRY=off REDOCLY_SUPPRESS_UPDATE_NOTICE=true NO_UPDATE_NOTIFIER=1 \
    "$WORK/redocly/node_modules/.bin/redocly" lint --config .ci/redocly.yaml --format stylish "$WORK/openapi.json" 2>&1 \
    | grep -v -e '^ *║' -e '^ *╔' -e '^ *╚' -e '^$'
