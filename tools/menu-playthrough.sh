#!/usr/bin/env bash
# Plays the pause menu in a real window under a virtual display, and checks what it saved:
#  1. Esc opens the menu, the Controls page, Esc back and out; the corner button opens it too, and a
#     press held on the button and dragged across the floor after Esc does not walk the character;
#     the mouse turns the shadows off and sets the volume to 25 %, and Quit closes the game, saving.
#  2. A second start finds both settings kept.
#  3. With a prepared save (money and pads bought), Reset progress asks to confirm, then the level
#     starts again at 75$ with every pad unbought; the settings are still as they were.
#  4. While recording, Reset progress is refused with a page that says why; the recording replays
#     to the same state hash although a setting changed during it.
# A screenshot of each step goes to OUT (default: a new temporary folder), the game's output to
# OUT/game.log. The mouse positions are those of a 1280x720 window.
#
#   tools/menu-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs, and python3.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play menu-playthrough "$@"

game="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
fail() { echo "menu-playthrough: $*" >&2; exit 1; }

# Rows of the main page at 1280x720 (centres), and the volume's bar.
row_x=640; shadows_y=430; quit_y=606; volume_y=313
bar_left=640; bar_width=228
button_x=60; button_y=60

# The value saved under KEY in the save folder, or "none".
saved() {
  python3 - "$save/prefs.json" "$1" <<'PY'
import json, sys
try:
    prefs = json.load(open(sys.argv[1]))
except FileNotFoundError:
    print("none"); sys.exit()
print(prefs.get("ints", {}).get(sys.argv[2], prefs.get("strings", {}).get(sys.argv[2], "none")))
PY
}

# A click the game sees: held for a few frames (a press and release within one frame is not seen).
click_at() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.1; }

# Waits for the game to end by itself (Quit), at most 10 s.
wait_exit() {
  for _ in $(seq 50); do kill -0 "$gpid" 2>/dev/null || break; sleep 0.2; done
  kill -0 "$gpid" 2>/dev/null && fail "the game did not close after Quit"
  wait "$gpid" || fail "the game ended with status $?"
}

# ---------------------------------------------------------------- 1. opening, controls, settings, quit
start_game
sleep 8; shot 01-playing
xdotool key Escape; sleep 0.5; shot 02-menu
xdotool key Up Up Up Return; sleep 0.5; shot 03-controls
xdotool key Escape; sleep 0.3; xdotool key Escape; sleep 0.5; shot 04-closed-again
xdotool mousemove "$button_x" "$button_y"; sleep 0.4; shot 05-button-lit
# Held on the button, menu closed with Esc while still held, dragged across the floor: no walking.
xdotool mousedown 1; sleep 0.4; shot 06-opened-by-the-button
xdotool key Escape; sleep 0.2
xdotool mousemove 400 300; sleep 0.2; xdotool mousemove 900 600; sleep 0.8; shot 07-held-press-is-no-drag
xdotool mouseup 1; sleep 0.3
click_at "$button_x" "$button_y"; sleep 0.4
click_at "$row_x" "$shadows_y"
click_at $((bar_left + bar_width / 4)) "$volume_y"; sleep 0.4
shot 08-shadows-off-volume-25
click_at "$row_x" "$quit_y"
wait_exit
[ "$(saved settings:shadows)" = 0 ] || fail "shadows not saved off ($(saved settings:shadows))"
[ "$(saved settings:volume)" = 25 ] || fail "volume not saved at 25 ($(saved settings:volume))"

# ---------------------------------------------------------------- 2. the settings are kept
start_game
sleep 8; xdotool key Escape; sleep 0.5; shot 09-settings-kept
xdotool key Up Return
wait_exit

# ---------------------------------------------------------------- 3. reset progress
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padForklift": -1, "padUnpacker": -1, "padStack": 60, "padStacklevel": 2, "settings:guide": 0}, "strings": {}}
JSON
start_game
sleep 8; shot 10-progress
xdotool key Escape Up Up Return; sleep 0.5; shot 11-confirm
xdotool key Right; sleep 0.3; shot 12-confirm-reset-selected
xdotool key Return; sleep 8; shot 13-after-reset
xdotool key Escape; sleep 0.5; shot 14-settings-after-reset
xdotool key Up Return
wait_exit
[ "$(saved padTable)" != -1 ] || fail "the table pad is still bought after the reset"
[ "$(saved padStacklevel)" = none ] || [ "$(saved padStacklevel)" = 0 ] || fail "the stack's level survived the reset ($(saved padStacklevel))"
money="$(saved activatedsystems)"
[ "$money" = none ] || [ "$money" = 75 ] || fail "money after the reset is $money, not 75"
[ "$(saved settings:guide)" = 0 ] || fail "the guide setting was lost in the reset"

# ---------------------------------------------------------------- 4. no reset while recording
scene_args=(--record "$out/run.dhrp")
start_game
sleep 8; hold Right 0.6
xdotool key Escape Up Up Return; sleep 0.5; shot 15-refused-while-recording
xdotool key Return Up Up Up Return; sleep 0.3   # back, then the guide on again
xdotool key Escape; sleep 0.3; hold Left 0.4
xdotool key Escape Up Return
wait_exit
recorded="$(sed -n 's/^state hash: //p' "$out/game.log" | tail -1)"
"$game" replay "$out/run.dhrp" >"$out/replay.log" 2>&1 || fail "the recording did not replay to its hash (see $out/replay.log)"
replayed="$(sed -n 's/^state hash: //p' "$out/replay.log")"
[ -n "$recorded" ] && [ "$recorded" = "$replayed" ] || fail "hashes differ: $recorded vs $replayed"
[ "$(saved settings:guide)" = 1 ] || fail "the guide setting changed while recording was not saved"
echo "menu-playthrough: all checks passed"
