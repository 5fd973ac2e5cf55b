# Private PostgreSQL and Redis instances on 127.0.0.1, for the server, its tests and its benchmark.
# Sourced by test.sh, server.sh and bench/server-load.sh. Every function leaves what it started stoppable with
# engines_stop, which the callers run from a trap.

ENGINES_PG_DIR=""; ENGINES_PG_PORT=""; ENGINES_REDIS_DIR=""; ENGINES_REDIS_PORT=""

# Installs postgresql and redis-server with apt-get where they are missing (as root); returns 1 when it cannot.
engines_install() { # [--redis]
  local want=() pg_bin
  pg_bin=$(engines_pg_bin)
  [ -n "$pg_bin" ] || want+=(postgresql)
  if [ "${1:-}" = "--redis" ] && ! command -v redis-server >/dev/null 2>&1; then want+=(redis-server); fi
  [ ${#want[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${want[*]}" >&2
    apt-get update -qq >/dev/null
    # The packages' own services are not wanted: the instances here are private.
    local made_policy=""
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' > /usr/sbin/policy-rc.d && chmod +x /usr/sbin/policy-rc.d && made_policy=1
    fi
    local rc=0
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${want[@]}" >/dev/null || rc=$?
    [ -n "$made_policy" ] && rm -f /usr/sbin/policy-rc.d
    return $rc
  fi
  echo "Missing: ${want[*]} (install them with your package manager, or run as root with apt-get)." >&2
  return 1
}

# The newest PostgreSQL bin folder (Debian keeps initdb and pg_ctl there, off the PATH).
engines_pg_bin() {
  local d
  d=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -n "$d" ]; then echo "$d"; elif command -v pg_ctl >/dev/null 2>&1; then dirname "$(command -v pg_ctl)"; fi
}

# A TCP port on 127.0.0.1 that nothing listens on.
engines_free_port() {
  local p
  for _ in $(seq 1 200); do
    p=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return 0; fi
  done
  return 1
}

# initdb and postgres refuse root: as root they run as the postgres user, in folders it owns.
engines_as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

# engines_pg_start DIR PORT [durable]: a cluster in DIR (made when missing), listening on 127.0.0.1:PORT only.
# Without "durable" it skips fsync (tests); with it, it keeps PostgreSQL's defaults (the server, the benchmark).
engines_pg_start() {
  local dir=$1 port=$2 durable=${3:-} bin
  bin=$(engines_pg_bin)
  mkdir -p "$dir"
  [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir"
  if [ ! -f "$dir/PG_VERSION" ]; then
    engines_as_pg "$bin/initdb" -D "$dir" -U postgres -A trust -E UTF8 --no-locale >"$dir.initdb.log" 2>&1 \
      || { echo "initdb failed: $(tail -3 "$dir.initdb.log")" >&2; return 1; }
  fi
  local opts="-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir -c max_connections=300"
  [ "$durable" = durable ] || opts="$opts -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  engines_as_pg "$bin/pg_ctl" -D "$dir" -o "$opts" -l "$dir/server.log" -w -t 60 start >/dev/null \
    || { echo "PostgreSQL did not start: $(tail -5 "$dir/server.log")" >&2; return 1; }
  ENGINES_PG_DIR=$dir; ENGINES_PG_PORT=$port
}

engines_pg_stop() {
  [ -n "$ENGINES_PG_DIR" ] || return 0
  engines_as_pg "$(engines_pg_bin)/pg_ctl" -D "$ENGINES_PG_DIR" -m fast -w stop >/dev/null 2>&1 || true
  ENGINES_PG_DIR=""
}

# engines_redis_start DIR PORT: a redis-server on 127.0.0.1:PORT without persistence (PostgreSQL is the record).
engines_redis_start() {
  local dir=$1 port=$2
  mkdir -p "$dir"
  redis-server --port "$port" --bind 127.0.0.1 --save '' --appendonly no --daemonize yes \
    --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" --dir "$dir" >/dev/null \
    || { echo "redis-server did not start" >&2; return 1; }
  for _ in $(seq 1 100); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then ENGINES_REDIS_DIR=$dir; ENGINES_REDIS_PORT=$port; return 0; fi
    sleep 0.05
  done
  echo "redis-server did not answer on port $port" >&2; return 1
}

engines_redis_stop() {
  [ -n "$ENGINES_REDIS_DIR" ] || return 0
  local pid
  pid=$(cat "$ENGINES_REDIS_DIR/redis.pid" 2>/dev/null || true)
  if [ -n "$pid" ]; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
  fi
  ENGINES_REDIS_DIR=""
}

engines_stop() { engines_redis_stop; engines_pg_stop; }
