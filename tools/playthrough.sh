#!/usr/bin/env bash
# Plays the shipped level in a real window under a virtual display, driven by xdotool like a
# player (a mouse drag, then keys): to the parked truck for a stack of boxes, to the trash, back
# for the rest, away so the truck leaves, and back when it returns. A screenshot of each step goes
# to OUT (default: a new temporary folder), with the game's output in OUT/game.log.
#
#   tools/playthrough.sh [OUT]
#
# Needs xvfb-run, xdotool and ImageMagick's import (Debian: xvfb xauth xdotool imagemagick).
# It takes a free display of its own (xvfb-run -a), so it can run beside other windows and runs.
# The timings are tuned to the shipped level's layout and walking speed.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if [ -z "${DOCKHAND_PLAYTHROUGH_INNER:-}" ]; then
  out="${1:-$(mktemp -d -t dockhand-play.XXXXXX)}"
  mkdir -p "$out"
  out="$(cd "$out" && pwd)"
  for tool in xvfb-run xdotool import; do
    command -v "$tool" >/dev/null || { echo "playthrough: $tool is missing" >&2; exit 1; }
  done
  dotnet build "$root/src/Dockhand.Desktop" -c Release -v q --nologo >/dev/null
  DOCKHAND_PLAYTHROUGH_INNER=1 xvfb-run -a -s "-screen 0 1280x720x24" bash "${BASH_SOURCE[0]}" "$out"
  echo "playthrough: screenshots in $out"
  exit 0
fi

# Inside the virtual display from here on.
out="$1"
exe="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
save="$out/save"
rm -rf "$save"; mkdir -p "$save"
"$exe" --save-dir "$save" --seed 3 >"$out/game.log" 2>&1 &
gpid=$!
trap 'kill "$gpid" 2>/dev/null || true' EXIT

win=""
for _ in $(seq 50); do
  win="$(xdotool search --name '^Dockhand$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break
  sleep 0.2
done
[ -n "$win" ] || { echo "playthrough: no game window appeared" >&2; exit 1; }
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool windowfocus "$win" 2>/dev/null || true

shot() { import -window root "$out/$1.png"; }

sleep 6; shot 1-truck-parked
# mouse joystick: drag up-left from the middle of the window
xdotool mousemove 640 400 mousedown 1; sleep 0.1
xdotool mousemove 560 320; sleep 0.6; shot 2-dragging
sleep 0.4
xdotool mouseup 1
# keys: straight up to the pad
xdotool keydown w; sleep 0.7; xdotool keyup w
sleep 2.5; shot 3-at-truck
# to the trash: down-left, then down, towards the camera with the stack
xdotool keydown s keydown a; sleep 0.8; xdotool keyup a; sleep 1.5; shot 4-carrying-towards-camera
sleep 3.0; xdotool keyup s
sleep 0.25; shot 5-at-trash
sleep 1.5; shot 6-trash-done
# back to the truck for the rest, then away so it can leave
xdotool keydown w keydown d; sleep 0.8; xdotool keyup d; sleep 4.5; xdotool keyup w
sleep 2.5; shot 7-truck-emptied
xdotool keydown s; sleep 1.2; xdotool keyup s
sleep 1.0; shot 8-truck-leaving
sleep 3.0; shot 9-truck-gone
xdotool keydown w; sleep 1.0; xdotool keyup w
sleep 12; shot 10-truck-back
