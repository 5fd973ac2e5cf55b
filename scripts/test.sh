#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine: installs what is missing, then dotnet test.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need_pkgs+=(libgl1 libgl1-mesa-dri libglx-mesa0)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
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

dotnet build Spindrome.slnx -c Release -nologo -v quiet
dotnet test Spindrome.slnx -c Release --no-build -nologo -v quiet "$@"
