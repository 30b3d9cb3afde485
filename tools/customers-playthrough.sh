#!/usr/bin/env bash
# Plays the customers of the shipped level in a real window under a virtual display, with every pad
# up to the delivery counter bought (a prepared save). Two games, each from a copy of the level
# with the character (and the camera with it) starting where the scene is:
#   1. in front of the work table: the line of customers waits while nobody works the table; then
#      the character steps onto the table's pad, the front customer hands its goods over, pays onto
#      the table, the money flies to the character and the balance rises;
#   2. at the inbound truck: take its boxes to the unpacker, take the goods it makes from the goods
#      shelf to the delivery counter, where receiving customers take one or two each and pay.
# A screenshot of each step goes to OUT (default: a new temporary folder), the game's output to
# OUT/game.log.
#
#   tools/customers-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs (python3 too, for the level copies). The key timings are
# tuned to the shipped level's layout and walking speed; look at the pictures.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play customers-playthrough "$@"

prepare() {
  rm -rf "$save"; mkdir -p "$save"
  cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padForklift": -1, "padUnpacker": -1, "padCounter": -1, "padStack": 60, "padStacklevel": 2}, "strings": {}}
JSON
  level_copy "$1" "$2"
}

prepare 0.5 -10.5
start_game
sleep 18; shot 01-line-waiting
hold d 0.84; hold w 0.875; hold a 0.4; sleep 0.6; shot 02-handing-over
sleep 0.6; shot 03-paying
sleep 0.4; shot 04-money-flying
sleep 0.4; shot 05-money-flying
sleep 0.5; shot 06-balance-risen
sleep 3; shot 07-the-next-customer
kill "$gpid"; wait "$gpid" 2>/dev/null || true

prepare -12 14.6
start_game
sleep 12; shot 08-boxes-from-the-truck
hold d 1.6; sleep 5; shot 09-stocking-the-unpacker
sleep 14; shot 10-goods-on-the-shelf
hold s 0.7; hold d 1.2; sleep 5; shot 11-goods-taken
hold s 0.3; hold d 0.9; sleep 1.0; shot 12-at-the-counter
sleep 0.7; shot 13-a-receiving-customer-pays
sleep 2; shot 14-walking-away-with-the-goods
sleep 4; shot 15-the-next-one
