#!/usr/bin/env bash
# Plays the inbound chain of the shipped level in a real window under a virtual display, with the
# pads up to the unpacker already bought (a prepared save): walk into the forklift's base, drive into
# the parked truck's pallet and lift it, back out turning, flip the gear with R, drive the pallet into
# the offload dock, and watch the unpacker turn the boxes into goods for the goods shelf. A second
# game from the same save shows getting off: drive out, flip the gear, and back into the base. A
# screenshot of each step goes to OUT (default: a new temporary folder), the game's output to
# OUT/game.log.
#
#   tools/forklift-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs. The key timings are tuned to the shipped level's layout
# and the forklift's speed; on a slow or busy machine the curves can come out wide, so look at the
# pictures rather than trusting the run.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play forklift-playthrough "$@"
prepare() {
  rm -rf "$save"; mkdir -p "$save"
  cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padForklift": -1, "padUnpacker": -1, "padStack": 60, "padStacklevel": 2}, "strings": {}}
JSON
}

prepare
start_game
sleep 8; shot 01-start
hold2 s a 0.9; sleep 1.0; shot 02-boarded
hold w 1.6; sleep 0.4; shot 03-lifting; sleep 1.0; shot 04-lifted
hold2 w a 1.45; sleep 0.2; shot 05-backed-out-turning
hold r 0.1; sleep 0.3; shot 06-gear-forward
hold w 1.2; hold w 0.3; hold w 0.35; hold w 0.35; shot 07-into-the-dock
sleep 1.2; shot 08-set-down
sleep 2.5; shot 09-unpacker-takes-the-pallet
sleep 2.0; shot 10-unpacking
sleep 6; shot 11-goods-on-the-shelf
kill "$gpid"; wait "$gpid" 2>/dev/null || true

# Getting off: board, drive out, wait past the 5 s on the seat, reverse into the base.
prepare
start_game
sleep 8
hold2 s a 0.9; sleep 0.3
hold w 0.5; sleep 5; shot 12-driving
hold r 0.1; sleep 0.3
hold w 0.9; sleep 0.8; shot 13-got-off-at-the-base
hold s 0.8; shot 14-walking-again
