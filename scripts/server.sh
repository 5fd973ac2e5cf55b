#!/usr/bin/env bash
# Runs the game's server on this machine: a private PostgreSQL cluster (and Redis with --redis) in a data folder,
# on 127.0.0.1, then the server itself. Ctrl-C stops everything it started.
#   bash scripts/server.sh [--data DIR] [--port N] [--redis]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/engines.sh

data="${XDG_DATA_HOME:-$HOME/.local/share}/spindrome-server"
port=8080
redis=""
while [ $# -gt 0 ]; do
  case "$1" in
    --data) data=${2:?--data needs a folder}; shift 2 ;;
    --port) port=${2:?--port needs a number}; shift 2 ;;
    --redis) redis=1; shift ;;
    -h|--help) sed -n '2,4p' "$0"; exit 0 ;;
    *) echo "server.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
case "$port" in ''|*[!0-9]*) echo "server.sh: --port needs a number" >&2; exit 2 ;; esac

engines_install ${redis:+--redis} || exit 1
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2; exit 1; }

mkdir -p "$data"
data=$(cd "$data" && pwd)
cluster="$data/postgres"
# As root the cluster belongs to the postgres user, which may not be able to reach a folder under /root:
# then the cluster lives under /var/lib/spindrome-server and the data folder holds a link to it.
if [ "$(id -u)" = 0 ] && [ ! -e "$cluster" ] && ! runuser -u postgres -- test -x "$data" 2>/dev/null; then
  elsewhere="/var/lib/spindrome-server/$(printf '%s' "$data" | sha256sum | cut -c1-12)"
  mkdir -p "$(dirname "$elsewhere")" && chmod 755 "$(dirname "$elsewhere")"
  ln -s "$elsewhere" "$cluster"
  echo "The cluster lives in $elsewhere (the postgres user cannot reach $data); $cluster links to it."
fi
[ -L "$cluster" ] && cluster=$(readlink "$cluster")

server_pid=""
stop_all() {
  trap - EXIT INT TERM HUP
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  engines_stop
}
trap stop_all EXIT
trap 'exit 130' INT TERM HUP

pg_port=$(engines_free_port)
engines_pg_start "$cluster" "$pg_port" durable
if ! engines_as_pg psql -h 127.0.0.1 -p "$pg_port" -U postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'spindrome'" | grep -q 1; then
  engines_as_pg psql -h 127.0.0.1 -p "$pg_port" -U postgres -qc "CREATE DATABASE spindrome" >/dev/null
fi
echo "PostgreSQL on 127.0.0.1:$pg_port (cluster $cluster)"
export SPINDROME_CONNECTIONSTRINGS__SPINDROME="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=spindrome"
if [ -n "$redis" ]; then
  redis_port=$(engines_free_port)
  engines_redis_start "$data/redis" "$redis_port"
  echo "Redis on 127.0.0.1:$redis_port"
  export SPINDROME_REDIS="127.0.0.1:$redis_port"
fi
export SPINDROME_URLS="http://127.0.0.1:$port"

dotnet build src/Server -c Release -nologo -v quiet >/dev/null
# The server applies its migrations at start and prints "listening on http://127.0.0.1:PORT".
dotnet src/Server/bin/Release/net10.0/Spindrome.Server.dll &
server_pid=$!
wait "$server_pid"
