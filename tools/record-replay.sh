#!/usr/bin/env bash
# Records a short window session and replays it without a window; the two state hashes must agree.
#
#   tools/record-replay.sh [OUT] [-- EXTRA GAME ARGS, e.g. --scene FILE]
#   tools/record-replay.sh --test-data
#
# Inside its own virtual display (xvfb-run -a) it starts `dockhand --record OUT/run.dhrp` on a fresh
# save folder, walks the character with the arrow keys and WASD, taps R, pauses with Esc and lifts the
# pause, then ends it with SIGTERM (as closing the window does); the game prints "state hash: ..." at exit. Then `dockhand replay`
# plays the recording headless and prints its own. Without --scene the game starts on the loading
# screen: the recording keeps how many units of the warehouse's load each frame did, so the replay
# switches levels on the same frame. Needs xvfb-run and xdotool (Debian: xvfb xauth xdotool).
#
# --test-data re-records the window session the test suite replays (WindowRecordingTests): about ten
# seconds of src/Dockhand/scenes/examples/customers.json with seed 7, walked with WASD onto the work
# table's pad while the customers hand over their goods and pay, R tapped, then around. When the
# replay agrees, the recording and the copy of the level it was made with are written to
# tests/Dockhand.Tests/Desktop/Recordings/ (commit both). Run it after changing the game's rules on
# purpose; a build first is not needed (the script makes a Release build).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
test_data="$root/tests/Dockhand.Tests/Desktop/Recordings"

if [ -z "${DOCKHAND_RECORD_INNER:-}" ]; then
  into=""
  if [ "${1:-}" = "--test-data" ]; then
    shift
    out="$(mktemp -d -t dockhand-record.XXXXXX)"
    cp "$root/src/Dockhand/scenes/examples/customers.json" "$out/customers.json"
    set -- -- --scene "$out/customers.json" --seed 7
    export DOCKHAND_RECORD_ROUTE=customers
    into="$test_data"
  else
    out="${1:-$(mktemp -d -t dockhand-record.XXXXXX)}"
    [ $# -gt 0 ] && shift
  fi
  [ "${1:-}" = "--" ] && shift
  mkdir -p "$out"; out="$(cd "$out" && pwd)"
  for tool in xvfb-run xdotool; do
    command -v "$tool" >/dev/null || { echo "record-replay: $tool is missing" >&2; exit 1; }
  done
  dotnet build "$root/src/Dockhand.Desktop" -c Release -v q --nologo >/dev/null
  DOCKHAND_RECORD_INNER=1 xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$out" "$@"
  window="$(sed -n 's/^state hash: //p' "$out/window.log")"
  "$game" replay "$out/run.dhrp" >"$out/replay.log" 2>&1 || true
  replay="$(sed -n 's/^state hash: //p' "$out/replay.log")"
  echo "window: ${window:-none}"
  echo "replay: ${replay:-none}"
  [ -n "$window" ] && [ "$window" = "$replay" ] || { echo "record-replay: the hashes differ (see $out)" >&2; exit 1; }
  echo "record-replay: equal; recording in $out/run.dhrp"
  if [ -n "$into" ]; then
    mkdir -p "$into"
    cp "$out/customers.json" "$into/customers.json"
    cp "$out/run.dhrp" "$into/customers.dhrp"
    echo "record-replay: test data written to $into (customers.dhrp, customers.json); commit both"
  fi
  exit 0
fi

out="$1"; shift
rm -rf "$out/save"; mkdir -p "$out/save"
"$game" --save-dir "$out/save" --record "$out/run.dhrp" "$@" >"$out/window.log" 2>&1 &
gpid=$!
trap 'kill "$gpid" 2>/dev/null || true' EXIT
win=""
for _ in $(seq 50); do
  win="$(xdotool search --name '^Dockhand$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break
  sleep 0.2
done
[ -n "$win" ] || { echo "record-replay: no game window appeared" >&2; exit 1; }
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool windowfocus "$win" 2>/dev/null || true
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
if [ "${DOCKHAND_RECORD_ROUTE:-}" = customers ]; then
  # The customers example: onto the work table's pad (right of the start, a little towards the
  # camera), stay while the line hands over its goods and pays, then about with WASD and R.
  sleep 1
  hold d 0.85
  hold s 0.45
  sleep 4
  xdotool key r
  hold a 1.0
  hold w 0.8
  xdotool key r
  hold d 0.6
  sleep 0.5
  kill -TERM "$gpid"
  wait "$gpid"
  trap - EXIT
  exit 0
fi
sleep 3   # the loading screen and the warehouse's load
hold Up 1.0
hold d 0.8
xdotool key r
hold Left 0.6
xdotool key Escape; sleep 0.5; xdotool key Escape
hold s 0.7
sleep 0.5
# A polite kill closes the game as its window's close button does (a bare display has no window manager).
kill -TERM "$gpid"
wait "$gpid"
trap - EXIT
