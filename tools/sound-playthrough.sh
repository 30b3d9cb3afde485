#!/usr/bin/env bash
# Plays the shipped level in a real window under a virtual display with sound, driven by xdotool
# along the walk of tools/playthrough.sh (boxes from the truck, some into the trash). Where the machine
# has no sound card, ALSA's null device stands in (it takes the sound and discards it), so the
# whole audio path runs: device, effects, voices, the engine's stream, closing. Checks that the
# game said it had sound, played sounds and closed cleanly; its output is in OUT/game.log.
#
#   tools/sound-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play sound-playthrough "$@"
if [ -z "${ALSA_CONFIG_PATH:-}" ] && [ ! -e /dev/snd ]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$out/alsa-null.conf"
  export ALSA_CONFIG_PATH="$out/alsa-null.conf"
fi
: > "$out/game.log"
scene_args=(--verbose)
start_game
# The walk of tools/playthrough.sh: to the parked truck for a stack of boxes, to the trash, back
# for the rest, and away so the truck leaves.
sleep 6; shot 1-truck-parked
xdotool mousemove 640 400 mousedown 1; sleep 0.1
xdotool mousemove 560 320; sleep 1.0
xdotool mouseup 1
xdotool keydown w; sleep 0.7; xdotool keyup w
sleep 2.5; shot 2-at-truck
xdotool keydown s keydown a; sleep 0.8; xdotool keyup a; sleep 4.5; xdotool keyup s
sleep 1.75
shot 3-at-trash
xdotool keydown w keydown d; sleep 0.8; xdotool keyup d; sleep 4.5; xdotool keyup w
sleep 2.5; shot 4-truck-emptied
xdotool keydown s; sleep 1.2; xdotool keyup s
sleep 4.0; shot 5-truck-gone
kill "$gpid"; wait "$gpid" 2>/dev/null || true
trap - EXIT

grep -E '^dockhand: (sound|no audio|sounds played)' "$out/game.log" || true
grep -q '^dockhand: sound on' "$out/game.log" || { echo "sound-playthrough: the game had no sound" >&2; exit 1; }
played="$(sed -n 's/^dockhand: sounds played: \([0-9]*\).*/\1/p' "$out/game.log")"
[ "${played:-0}" -gt 0 ] || { echo "sound-playthrough: no sound was played (or the device was not closed)" >&2; exit 1; }
echo "sound-playthrough: ok, $played sounds played"
