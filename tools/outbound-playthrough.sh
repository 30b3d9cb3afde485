#!/usr/bin/env bash
# Plays the outbound line of the shipped level in a real window under a virtual display, with the
# outbound pads already bought (a prepared save): take the inbound truck's boxes, work the table
# while they go over the belt and through the press, take the outgoing boxes from the belt's end to
# the shelf and work it until the outbound truck is full, leaves and comes back. A screenshot of
# each step goes to OUT (default: a new temporary folder), with the game's output in OUT/game.log.
#
#   tools/outbound-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs.
# The key timings are tuned to the shipped level's layout and walking speed.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play outbound-playthrough "$@"
# The four outbound pads bought, 400$ in hand, the stack size at its third level (9 items).
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padStack": 60, "padStacklevel": 2}, "strings": {}}
JSON
start_game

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
