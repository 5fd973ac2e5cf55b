#!/usr/bin/env bash
# The server's load run and its PostgreSQL-restart fault run, against private engines on 127.0.0.1 (durable
# PostgreSQL settings, as a real server would have). Bounded in requests and time.
#   bash bench/server-load.sh [load options: --scores N --requests N --clients N]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/engines.sh
engines_install --redis || exit 1
dir=$(mktemp -d /tmp/spindrome-load.XXXXXX)
chmod 755 "$dir"
cleanup() { engines_stop; rm -rf "$dir"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

pg_port=$(engines_free_port)
engines_pg_start "$dir/postgres" "$pg_port" durable
redis_port=$(engines_free_port)
engines_redis_start "$dir/redis" "$redis_port"
export SPINDROME_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
export SPINDROME_TEST_REDIS="127.0.0.1:$redis_port"

dotnet build bench/ServerLoad -c Release -nologo -v quiet >/dev/null
run() { dotnet bench/ServerLoad/bin/Release/net10.0/Spindrome.ServerLoad.dll "$@"; }
status=0
run load "$@" || status=1
echo "=== fault run: PostgreSQL restarted under load"
as_pg=""; [ "$(id -u)" = 0 ] && as_pg="runuser -u postgres --"
run fault-pg-restart "$as_pg $(engines_pg_bin)/pg_ctl -D $dir/postgres -m fast -w restart >/dev/null" || status=1
exit $status
