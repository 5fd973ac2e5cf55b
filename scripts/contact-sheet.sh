#!/usr/bin/env bash
# Contact sheets of every screen at several window shapes: one PNG per shape with a labelled picture of each moment
# (title, each level, the power mode at both lane edges, the end screen with its offers, shop, loot box mid-shake and
# prize, settings, pause, leaderboard), for judging framing and layout by eye and for before/after pairs.
#
#   bash scripts/contact-sheet.sh [OUT]                  # OUT: a new temp folder by default
#   GAME=/path/to/Spindrome.dll ...                      # another build (it must know SPINDROME_SHOT)
#   SHAPES="540x960 1280x720" MOMENTS="title end" JOBS=4 ...
#
# Each picture is one run of the game with the developer switch SPINDROME_SHOT=MOMENT:PATH, which walks there with
# taps and keys and quits; steps are fixed (SPINDROME_FIXED_STEP=1), so two builds show the same moment. A moment
# may name its level after a colon (play:Ice). Each run has an X server of its own (JOBS of them, Xvfb, started and
# stopped here): windows sharing one would take the focus from each other, and a game losing it pauses. The end
# screen's video offer needs the connectivity check to pass: a local HTTP server on 127.0.0.1 answers it.
set -euo pipefail
cd "$(dirname "$0")/.."

SHAPES=${SHAPES:-540x960 1280x720 2560x1080 1000x1000}
MOMENTS=${MOMENTS:-title play:Farm play:Desert play:Ice play:City gold power-left:Ice power-right:Ice end shop lootbox-shake lootbox-prize settings pause leaderboard}
JOBS=${JOBS:-4}
OUT=${1:-${OUT:-$(mktemp -d "${TMPDIR:-/tmp}/contact-sheet.XXXXXX")}}
command -v Xvfb >/dev/null || { echo "contact-sheet: needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
command -v montage >/dev/null || { echo "contact-sheet: needs ImageMagick's montage (apt-get install imagemagick)" >&2; exit 1; }
command -v python3 >/dev/null || { echo "contact-sheet: needs python3 for the local connectivity answer" >&2; exit 1; }

[ -n "${GAME:-}" ] || dotnet build src/Spindrome -c Release -nologo -v quiet >/dev/null
GAME=${GAME:-$PWD/src/Spindrome/bin/Release/net10.0/Spindrome.dll}
mkdir -p "$OUT"
work=$(mktemp -d "${TMPDIR:-/tmp}/contact-sheet-work.XXXXXX")

# The connectivity check's answer: a plain HTTP server on a free loopback port, stopped on exit.
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
mkdir -p "$work/www" && echo ok >"$work/www/index.html"
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$work/www" >/dev/null 2>&1 &
pids=($!)
trap 'kill "${pids[@]}" 2>/dev/null || true; rm -rf "$work"' EXIT

# The X servers, on display numbers nobody holds.
displays=()
for n in $(seq 60 99); do
  [ ${#displays[@]} -ge "$JOBS" ] && break
  [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
  Xvfb ":$n" -screen 0 2600x1500x24 -nolisten tcp >/dev/null 2>&1 &
  pids+=($!)
  displays+=("$n")
done
sleep 1

shot() { # shape, moment[:level]
  local shape=$1 moment=${2%%:*} level= name=$2
  [[ $2 == *:* ]] && level=${2#*:}
  name=${name/:/-}
  # The picture smoothed, as the game draws it everywhere now (an older GAME= build left it off on a software renderer).
  local env=(SPINDROME_FIXED_STEP=1 SPINDROME_ANTIALIASING=1 "SPINDROME_SHOT=$moment:$OUT/$shape/$name.png")
  [ -n "$level" ] && env+=("SPINDROME_FIRST_LEVEL=$level")
  [[ $moment == power-* ]] && env+=(SPINDROME_POWER_AT=0.3)
  # A display of its own: the first one no other run holds.
  local n
  while true; do
    for n in $DISPLAYS; do
      exec {lock}>"$work/x$n.lock"
      if flock -n "$lock"; then
        # Bounded: the frame cap ends a run that never reaches its moment.
        env "${env[@]}" DISPLAY=":$n" timeout 600 dotnet "$GAME" --data-dir "$work/data-$shape-$name" --silent --seed 7 \
          --size "$shape" --frames 4000 --probe-url "http://127.0.0.1:$port/" >"$work/$shape-$name.log" 2>&1 || true
        exec {lock}>&-
        break 2
      fi
      exec {lock}>&-
    done
    sleep 0.2
  done
  if [ -s "$OUT/$shape/$name.png" ]; then echo "  $shape $name"; else echo "  $shape $name: no picture (log: $work/$shape-$name.log)" >&2; cp "$work/$shape-$name.log" "$OUT/$shape/" 2>/dev/null || true; fi
}
export -f shot
DISPLAYS="${displays[*]}"
export GAME OUT work port DISPLAYS

echo "contact-sheet: $(wc -w <<<"$MOMENTS") moments at $SHAPES; pictures in $OUT"
for shape in $SHAPES; do
  mkdir -p "$OUT/$shape"
  for m in $MOMENTS; do echo "$shape $m"; done
done | xargs -P "$JOBS" -L 1 bash -c 'shot "$@"' _

for shape in $SHAPES; do
  files=()
  for m in $MOMENTS; do f="$OUT/$shape/${m/:/-}.png"; [ -s "$f" ] && files+=("$f"); done
  [ ${#files[@]} -gt 0 ] || continue
  w=${shape%x*} h=${shape#*x}
  # Tiles about 420 pixels high; five to a row.
  tile=$(( w * 420 / h ))x420
  montage -label '%t' -font DejaVu-Sans -pointsize 18 -fill white -background '#202330' \
    -geometry "$tile+6+6" -tile 5x "${files[@]}" "$OUT/sheet-$shape.png"
  echo "contact-sheet: $OUT/sheet-$shape.png"
done
