#!/usr/bin/env bash
# Plays the guide in a real window under a virtual display. Three games:
#   1. a fresh save: the first-start hint "Drag or use WASD to walk" and the floor arrow towards the
#      cheapest pad; a few metres walked with the keys and the hint turns to "Stand on the pad to
#      unlock"; the character walks onto the pad and the hint is gone once a unit is paid;
#   2. a prepared save with money (the table and the stack pads bought), the character a few metres
#      from the packing belt's pad: the arrow towards it, the cheapest pad the balance pays;
#   3. a prepared save with the table bought and no money, the character near the table: the arrow
#      towards the table while its customers wait, none once the character works it;
#   4. a prepared save with the forklift and the unpacker bought: on the forklift, the arrow towards
#      the parked truck's pallet, and with the pallet lifted towards the offload dock.
# A screenshot of each step goes to OUT (default: a new temporary folder), the game's output to
# OUT/game.log.
#
#   tools/guide-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs (python3 too, for the level copy). The key timings are
# tuned to the shipped level's layout and walking speed; look at the pictures.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play guide-playthrough "$@"

stop_game() { kill "$gpid"; wait "$gpid" 2>/dev/null || true; }

fresh_save() { save="$out/$1"; rm -rf "$save"; mkdir -p "$save"; scene_args=(); }

# 1. The first start.
fresh_save save-fresh
start_game
sleep 14; shot 01-first-start-walk-hint
hold s 1.2; sleep 0.6; shot 02-pad-hint
hold w 1.2; hold d 0.75; sleep 2.5; shot 03-paying-no-hint
stop_game

# 2. Money for a pad (the hints already done).
fresh_save save-money
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 45, "padTable": -1, "padStack": 1, "padStacklevel": 3, "settings:hint.walk": 1, "settings:hint.pad": 1}, "strings": {}}
JSON
level_copy -5 -1
start_game
sleep 14; shot 04-arrow-to-a-pad
stop_game

# 3. Customers at the table and no money.
fresh_save save-table
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 0, "padTable": -1, "padStack": 1, "padStacklevel": 3, "settings:hint.walk": 1, "settings:hint.pad": 1}, "strings": {}}
JSON
level_copy -3 -1
start_game
sleep 16; hold d 0.6; hold s 0.9; sleep 1; shot 05-arrow-to-the-table
hold d 0.45; sleep 1.5; shot 06-working-the-table-no-arrow
stop_game

# 4. The forklift.
fresh_save save-forklift
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 0, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padForklift": -1, "padUnpacker": -1, "padStack": 1, "padStacklevel": 3, "settings:hint.walk": 1, "settings:hint.pad": 1}, "strings": {}}
JSON
start_game
sleep 8; hold2 s a 0.9; sleep 4; shot 07-forklift-arrow-to-the-pallet
hold w 1.6; sleep 1.4; hold2 w a 1.45; sleep 0.2; shot 08-forklift-arrow-to-the-dock
stop_game
