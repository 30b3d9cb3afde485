#!/usr/bin/env bash
# Plays the outbound line of the shipped level in a real window under a virtual display, with the
# outbound pads already bought (a prepared save): take the inbound truck's boxes, work the table
# while they go over the belt and through the press, take the outgoing boxes from the belt's end to
# the shelf and work it until the outbound truck is full, leaves and comes back. A screenshot of
# each step goes to OUT (default: a new temporary folder), with the game's output in OUT/game.log.
#
#   tools/outbound-playthrough.sh [OUT]
#
# Needs xvfb-run, xdotool and ImageMagick's import (Debian: xvfb xauth xdotool imagemagick).
# The key timings are tuned to the shipped level's layout and walking speed.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if [ -z "${DOCKHAND_PLAYTHROUGH_INNER:-}" ]; then
  out="${1:-$(mktemp -d -t dockhand-outbound.XXXXXX)}"
  mkdir -p "$out"
  out="$(cd "$out" && pwd)"
  for tool in xvfb-run xdotool import; do
    command -v "$tool" >/dev/null || { echo "outbound-playthrough: $tool is missing" >&2; exit 1; }
  done
  dotnet build "$root/src/Dockhand.Desktop" -c Release -v q --nologo >/dev/null
  DOCKHAND_PLAYTHROUGH_INNER=1 xvfb-run -a -s "-screen 0 1280x720x24" bash "${BASH_SOURCE[0]}" "$out"
  echo "outbound-playthrough: screenshots in $out"
  exit 0
fi

out="$1"
exe="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
save="$out/save"
rm -rf "$save"; mkdir -p "$save"
# The four outbound pads bought, 400$ in hand, the stack size at its third level (9 items).
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padStack": 60, "padStacklevel": 2}, "strings": {}}
JSON
"$exe" --save-dir "$save" --seed 3 >"$out/game.log" 2>&1 &
gpid=$!
trap 'kill "$gpid" 2>/dev/null || true' EXIT

win=""
for _ in $(seq 50); do
  win="$(xdotool search --name '^Dockhand$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break
  sleep 0.2
done
[ -n "$win" ] || { echo "outbound-playthrough: no game window appeared" >&2; exit 1; }
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool windowfocus "$win" 2>/dev/null || true

shot() { import -window root "$out/$1.png"; }
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
hold2() { xdotool keydown "$1" keydown "$2"; sleep "$3"; xdotool keyup "$1" keyup "$2"; }

sleep 8; shot 1-start
hold w 1.0; hold a 0.5; sleep 3.5; shot 2-boxes-from-the-truck
hold2 s d 4.7; hold s 0.7; sleep 1.0; shot 3-working-the-table
sleep 3; shot 4-pressing
sleep 3; shot 5-boxes-at-the-belt-end
hold a 2.3; hold s 0.25; sleep 4; shot 6-taking-outgoing-boxes
hold a 0.77; hold w 0.3; sleep 3; shot 7-stocking-the-shelf
sleep 3; shot 8-loading-the-truck
sleep 3; shot 9-truck-leaving
sleep 4; shot 10-truck-gone
sleep 9; shot 11-truck-back
