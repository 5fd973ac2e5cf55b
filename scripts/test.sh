#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what is missing, then dotnet test.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
# raylib's bundled libraylib.so links only libc; GLFW and miniaudio open these at run time.
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1" || [ -e "/usr/lib/x86_64-linux-gnu/$1" ] || [ -e "/usr/lib/aarch64-linux-gnu/$1" ]; }
for pair in libGL.so.1:libgl1 libGLX_mesa.so.0:libglx-mesa0 libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 \
            libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1 libXext.so.6:libxext6 \
            libXrender.so.1:libxrender1 libXxf86vm.so.1:libxxf86vm1 libasound.so.2:libasound2; do
  have_lib "${pair%%:*}" || need_pkgs+=("${pair##*:}")
done
# Mesa's software rasteriser (llvmpipe) draws under Xvfb.
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need_pkgs+=(libgl1-mesa-dri)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${need_pkgs[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
  else
    echo "The window test needs: ${need_pkgs[*]} (install them with your package manager, or run as root with apt-get)." >&2
    echo "Continuing; the window test will say it was skipped." >&2
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2
  exit 1
fi

# The server's tests run against a real PostgreSQL and redis-server: private instances on free ports for this run.
source scripts/engines.sh
engines_dir=""
cleanup() { engines_stop; if [ -n "$engines_dir" ]; then rm -rf "$engines_dir"; fi; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP
if engines_install --redis; then
  engines_dir=$(mktemp -d /tmp/spindrome-engines.XXXXXX)
  chmod 755 "$engines_dir"
  pg_port=$(engines_free_port) && engines_pg_start "$engines_dir/postgres" "$pg_port" \
    && export SPINDROME_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
  redis_port=$(engines_free_port) && engines_redis_start "$engines_dir/redis" "$redis_port" \
    && export SPINDROME_TEST_REDIS="127.0.0.1:$redis_port"
else
  echo "Continuing; the server's tests will say they were skipped." >&2
fi

dotnet build Spindrome.slnx -c Release -nologo -v quiet
# Failures print their messages and stack traces; passing tests stay quiet.
dotnet test Spindrome.slnx -c Release --no-build -nologo --logger "console;verbosity=minimal" "$@"

# The release: the linux-x64 native-AOT archive, unpacked in an empty folder and played there without the SDK's help.
# SPINDROME_SKIP_RELEASE=1 leaves it out of a quick run.
if [ "${SPINDROME_SKIP_RELEASE:-}" != 1 ]; then
  bash scripts/release-check.sh
fi
