#!/usr/bin/env bash
# Starts a throwaway redis-server on a free loopback port for the leaderboard's Redis tests.
#
# Usage, sourced (the usual way from .ci/run):
#     . .ci/redis.sh          # defines redis_start and redis_stop, changes nothing yet
#     redis_start             # installs redis-server if missing, starts it, exports RINGLET_TEST_REDIS=127.0.0.1:PORT
#     ...run the tests...
#     redis_stop              # stops that server (by its pid) and removes its folder
# Usage, as a command:
#     bash .ci/redis.sh start # prints RINGLET_TEST_REDIS=127.0.0.1:PORT (eval-able)
#     bash .ci/redis.sh stop
# The server keeps nothing on disk (no RDB snapshots, no append-only file). Its pid, port and log
# live in ${RINGLET_REDIS_DIR:-/tmp/ringlet-ci-redis}. redis_start returns non-zero when it cannot start one.

RINGLET_REDIS_DIR="${RINGLET_REDIS_DIR:-/tmp/ringlet-ci-redis}"

redis_start() {
    if ! command -v redis-server >/dev/null 2>&1 || ! command -v redis-cli >/dev/null 2>&1; then
        echo "redis.sh: installing redis-server" >&2
        apt-get update -qq >/dev/null &&
            DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server >/dev/null || {
            echo "redis.sh: could not install redis-server" >&2
            return 1
        }
    fi
    if [ -f "$RINGLET_REDIS_DIR/port" ] && redis-cli -p "$(cat "$RINGLET_REDIS_DIR/port")" ping >/dev/null 2>&1; then
        RINGLET_TEST_REDIS="127.0.0.1:$(cat "$RINGLET_REDIS_DIR/port")"
        export RINGLET_TEST_REDIS
        echo "RINGLET_TEST_REDIS=$RINGLET_TEST_REDIS"
        return 0
    fi
    mkdir -p "$RINGLET_REDIS_DIR"
    local attempt port
    for attempt in $(seq 1 20); do
        port=$((20000 + RANDOM % 40000))
        # A port that accepts a connection is taken.
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
        rm -f "$RINGLET_REDIS_DIR/pid"
        redis-server --bind 127.0.0.1 --port "$port" --protected-mode yes \
            --save "" --appendonly no --dir "$RINGLET_REDIS_DIR" \
            --daemonize yes --pidfile "$RINGLET_REDIS_DIR/pid" --logfile "$RINGLET_REDIS_DIR/redis.log" || continue
        local wait
        for wait in $(seq 1 50); do
            if redis-cli -p "$port" ping 2>/dev/null | grep -q PONG; then
                echo "$port" >"$RINGLET_REDIS_DIR/port"
                RINGLET_TEST_REDIS="127.0.0.1:$port"
                export RINGLET_TEST_REDIS
                echo "RINGLET_TEST_REDIS=$RINGLET_TEST_REDIS"
                return 0
            fi
            sleep 0.1
        done
        if [ -f "$RINGLET_REDIS_DIR/pid" ]; then kill "$(cat "$RINGLET_REDIS_DIR/pid")" 2>/dev/null || true; fi
    done
    echo "redis.sh: could not start redis-server (see $RINGLET_REDIS_DIR/redis.log)" >&2
    return 1
}

redis_stop() {
    if [ -f "$RINGLET_REDIS_DIR/pid" ]; then
        local pid
        pid="$(cat "$RINGLET_REDIS_DIR/pid")"
        kill "$pid" 2>/dev/null || true
        local wait
        for wait in $(seq 1 50); do
            kill -0 "$pid" 2>/dev/null || break
            sleep 0.1
        done
    fi
    rm -rf "$RINGLET_REDIS_DIR"
    unset RINGLET_TEST_REDIS
    return 0
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    case "${1:-}" in
        start) redis_start ;;
        stop) redis_stop ;;
        *) sed -n '2,12p' "$0"; exit 2 ;;
    esac
fi
