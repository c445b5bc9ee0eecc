#!/usr/bin/env bash
# Starts a throwaway redis-server on a free loopback port for the leaderboard's Redis tests.
#
# Usage, sourced (the usual way from .ci/run):
#     . .ci/redis.sh          # defines redis_start and redis_stop, changes nothing yet
#     redis_start             # installs redis-server if missing, starts it, exports RINGLET_TEST_REDIS=127.0.0.1:PORT
#     ...run the tests...
#     redis_stop              # stops that server (by its pid) and removes its folder
# Usage, as a command:
#     eval "$(bash .ci/redis.sh start)"   # sets RINGLET_TEST_REDIS and RINGLET_REDIS_DIR
#     bash .ci/redis.sh stop              # stops the server recorded in $RINGLET_REDIS_DIR
# Each start makes a private folder of its own (mktemp) for the pid, the port, the log and the
# append-only file, and never reuses a server that it did not start; stop ends only the server
# recorded in that folder. The server writes an append-only file flushed every second
# (--appendonly yes --appendfsync everysec), as the leaderboard service asks of a production Redis;
# the test that kills Redis under load starts one of its own that flushes before each answer.
# redis_start returns non-zero when it cannot start one.

redis_start() {
    if ! command -v redis-server >/dev/null 2>&1 || ! command -v redis-cli >/dev/null 2>&1; then
        echo "redis.sh: installing redis-server" >&2
        apt-get update -qq >/dev/null &&
            DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server >/dev/null || {
            echo "redis.sh: could not install redis-server" >&2
            return 1
        }
    fi
    RINGLET_REDIS_DIR="$(mktemp -d "${TMPDIR:-/tmp}/ringlet-ci-redis.XXXXXX")" || return 1
    export RINGLET_REDIS_DIR
    local attempt port wait
    for attempt in $(seq 1 20); do
        port=$((20000 + RANDOM % 40000))
        # A port that accepts a connection is taken.
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
        rm -f "$RINGLET_REDIS_DIR/pid"
        redis-server --bind 127.0.0.1 --port "$port" --protected-mode yes \
            --save "" --appendonly yes --appendfsync everysec --dir "$RINGLET_REDIS_DIR" \
            --daemonize yes --pidfile "$RINGLET_REDIS_DIR/pid" --logfile "$RINGLET_REDIS_DIR/redis.log" || continue
        for wait in $(seq 1 50); do
            if redis-cli -p "$port" ping 2>/dev/null | grep -q PONG; then
                echo "$port" >"$RINGLET_REDIS_DIR/port"
                RINGLET_TEST_REDIS="127.0.0.1:$port"
                export RINGLET_TEST_REDIS
                echo "RINGLET_TEST_REDIS=$RINGLET_TEST_REDIS"
                echo "RINGLET_REDIS_DIR=$RINGLET_REDIS_DIR"
                return 0
            fi
            sleep 0.1
        done
        # Not ours to keep: it never answered (another server won the port, or it failed).
        if [ -f "$RINGLET_REDIS_DIR/pid" ]; then kill "$(cat "$RINGLET_REDIS_DIR/pid")" 2>/dev/null || true; fi
    done
    echo "redis.sh: could not start redis-server (see $RINGLET_REDIS_DIR/redis.log)" >&2
    return 1
}

redis_stop() {
    local dir="${RINGLET_REDIS_DIR:-}"
    # Only a folder that redis_start made.
    case "$dir" in
        */ringlet-ci-redis.??????) ;;
        *) unset RINGLET_TEST_REDIS; return 0 ;;
    esac
    if [ -f "$dir/pid" ] && [ -f "$dir/port" ]; then
        local pid port
        pid="$(cat "$dir/pid")"
        port="$(cat "$dir/port")"
        # The pid must still be that redis-server on that port, not a process that reused the number.
        if tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | grep -q "redis-server.*:$port"; then
            kill "$pid" 2>/dev/null || true
            local wait
            for wait in $(seq 1 50); do
                kill -0 "$pid" 2>/dev/null || break
                sleep 0.1
            done
        fi
    fi
    rm -rf "$dir"
    unset RINGLET_TEST_REDIS RINGLET_REDIS_DIR
    return 0
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    case "${1:-}" in
        start) redis_start >/dev/null && echo "RINGLET_TEST_REDIS=$RINGLET_TEST_REDIS; export RINGLET_TEST_REDIS; RINGLET_REDIS_DIR=$RINGLET_REDIS_DIR; export RINGLET_REDIS_DIR" ;;
        stop) redis_stop ;;
        *) sed -n '2,16p' "$0"; exit 2 ;;
    esac
fi
