#!/usr/bin/env bash
# Builds the linux-x64 native-AOT archive (scripts/publish.sh), unpacks it in an empty folder and runs it there as a
# player would, without the .NET SDK (DOTNET_ROOT unset, not run through dotnet): --version answers, the .desktop
# file validates, and a session of autoplay exits 0 with valid --stats JSON and usage-statistics rows written.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/publish.sh linux-x64 >/dev/null
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
archive="dist/spindrome-$version-linux-x64.tar.gz"

tmp=$(mktemp -d)
xvfb_pid=
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
tar -C "$tmp" -xzf "$archive"
game="$tmp/spindrome-$version-linux-x64"

fail() { echo "release check: $*" >&2; exit 1; }

answer=$(env -u DOTNET_ROOT "$game/spindrome" --version)
[[ "$answer" =~ ^Spindrome\ $version\ \(([0-9a-f]{10}|unknown)\)$ ]] || fail "--version said '$answer'"

# The checks' own tools, on a fresh Debian.
missing=()
for pair in desktop-file-validate:desktop-file-utils python3:python3; do
  command -v "${pair%%:*}" >/dev/null 2>&1 || missing+=("${pair##*:}")
done
# shellcheck source=apt-install.sh
. scripts/apt-install.sh
apt_install "the release check" "${missing[@]}" || true
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$game/spindrome.desktop" || fail "the .desktop file does not validate"
else
  echo "release check: desktop-file-validate is not installed; the .desktop file was not checked" >&2
fi

display=${DISPLAY:-}
if [ -z "$display" ]; then
  # A private X server on a free number (test.sh installed Xvfb).
  for n in $(seq 170 230); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1280x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    display=":$n"
    break
  done
fi

# Long enough for the bot to look round the shop and then play a run (the statistics are written at its start and end).
(cd "$tmp" && env -u DOTNET_ROOT DISPLAY="$display" "$game/spindrome" --autoplay --frames 1500 --stats s.json \
  --data-dir "$tmp/data" --silent >"$tmp/out.txt" 2>&1) || { cat "$tmp/out.txt" >&2; fail "the game exited with $?"; }

python3 - "$tmp/s.json" "$tmp/data/analytics.db" <<'PY' || fail "the run's figures are wrong"
import json, sqlite3, sys
stats = json.load(open(sys.argv[1]))
assert stats["frames"] == 1500, stats["frames"]
db = sqlite3.connect(sys.argv[2])
tables = [t for (t,) in db.execute("select name from sqlite_master where type = 'table'")]
rows = sum(db.execute(f'select count(*) from "{t}"').fetchone()[0] for t in tables)
assert rows > 0, f"no usage-statistics rows in {tables}"
print(f"release check: {sys.argv[1].split('/')[-1]} valid, {stats['frames']} frames, first frame after {stats['firstFrameSeconds']} s, "
      f"{stats['runsStarted']} runs, {rows} statistics rows")
PY
