#!/usr/bin/env bash
# How much a frame of the game costs against a plain Raylib-cs program that draws the same work.
#
# For each scene (play: the bot driving; title: the title screen) the game first writes down one frame
# (meshes, instances, shadow casters, camera, light, fog, particles, UI) with SPINDROME_CAPTURE_FRAME;
# then the game and scripts/plain-scene (which draws that frame every frame) run one after the other,
# ROUNDS times, on the same display and window size. Both pace themselves to 60 frames a second and time
# each frame's work (the game without its bot). The ratio is the game's warm median over the plain one's.
#
#   DISPLAY=:99 bash scripts/frame-ratio.sh            # ROUNDS=3 FRAMES=1200 SIZE=540x960 SCENES="play title"
#   GAME=/path/to/other/Spindrome.dll ...              # measure another build of the game (it must write frames down)
set -euo pipefail
cd "$(dirname "$0")/.."

ROUNDS=${ROUNDS:-3}
FRAMES=${FRAMES:-1200}
SIZE=${SIZE:-540x960}
SCENES=${SCENES:-play title}
CAPTURE_AT=${CAPTURE_AT:-600}
OUT=${OUT:-$(mktemp -d "${TMPDIR:-/tmp}/frame-ratio.XXXXXX")}
if [ -z "${DISPLAY:-}" ]; then echo "frame-ratio: set DISPLAY (for example start Xvfb :99 and use DISPLAY=:99)" >&2; exit 1; fi
command -v python3 >/dev/null || { echo "frame-ratio: needs python3 to read the JSON figures" >&2; exit 1; }

[ -n "${GAME:-}" ] || dotnet build src/Spindrome -c Release -nologo -v quiet >/dev/null
dotnet build scripts/plain-scene -c Release -nologo -v quiet >/dev/null
game=${GAME:-src/Spindrome/bin/Release/net10.0/Spindrome.dll}
plain=scripts/plain-scene/bin/Release/net10.0/PlainScene.dll
font=src/Engine.Raylib/fonts/Quicksand-Bold.ttf
mkdir -p "$OUT"

field() { python3 -c "import json,sys; print(json.load(open(sys.argv[1]))[sys.argv[2]])" "$1" "$2"; }

run_game() { # scene, frames, stats path, extra environment
  local scene=$1 frames=$2 stats=$3 data="$OUT/data-$1-$RANDOM"
  local bot=(); [ "$scene" = play ] && bot=(--autoplay)
  env ${4:-} dotnet "$game" --data-dir "$data" --silent --seed 7 --size "$SIZE" --frames "$frames" "${bot[@]}" \
    ${stats:+--stats "$stats"} >"$OUT/game.log" 2>&1
  rm -rf "$data"
}

echo "frame-ratio: $ROUNDS rounds of $FRAMES frames at $SIZE; figures in $OUT"
for scene in $SCENES; do
  run_game "$scene" "$CAPTURE_AT" "" "SPINDROME_CAPTURE_FRAME=$CAPTURE_AT:$OUT/$scene.json"
  [ -s "$OUT/$scene.json" ] || { echo "frame-ratio: the game wrote no frame for '$scene' (see $OUT/game.log)" >&2; exit 1; }
  ratios=()
  for round in $(seq 1 "$ROUNDS"); do
    run_game "$scene" "$FRAMES" "$OUT/$scene-game-$round.json"
    dotnet "$plain" "$OUT/$scene.json" --frames "$FRAMES" --font "$font" --stats "$OUT/$scene-plain-$round.json" >/dev/null
    g=$(field "$OUT/$scene-game-$round.json" frameMsMedianWarm)
    b=$(field "$OUT/$scene-game-$round.json" botMsMedian)
    p=$(field "$OUT/$scene-plain-$round.json" frameMsMedianWarm)
    r=$(python3 -c "print(f'{$g / $p:.2f}')")
    ratios+=("$r")
    printf '%-5s round %d: game %6.2f ms (bot %5.2f ms apart)  plain %6.2f ms  ratio %sx\n' "$scene" "$round" "$g" "$b" "$p" "$r"
  done
  printf '%-5s median ratio: %sx\n' "$scene" "$(printf '%s\n' "${ratios[@]}" | sort -n | sed -n "$(( (${#ratios[@]} + 1) / 2 ))p")"
done
