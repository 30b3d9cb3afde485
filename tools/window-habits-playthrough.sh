#!/usr/bin/env bash
# Shows that the window comes back as it was left, in a real window under a virtual display: the
# game starts, the window is resized and moved, F3 shows the frame rate (1-frame-rate), the game is
# closed (politely, as Ctrl+C does) and started again, and the window must be where it was
# (2-started-again); then F11 (3-full-screen), closed and started again full screen
# (4-full-screen-again), and F11 brings back the remembered window. Fails when a place differs.
#
#   tools/window-habits-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play window-habits-playthrough "$@"

window() { xdotool search --name '^Dockhand$' | head -1; }
geometry() { xdotool getwindowgeometry "$(window)" | tr -d '\n' | sed 's/.*Position: \([-0-9]*,[-0-9]*\).*Geometry: \([0-9x]*\).*/\1 \2/'; }
quit() { kill "$gpid"; wait "$gpid" || { echo "window-habits-playthrough: the game exited with $?" >&2; exit 1; }; }
expect() { [ "$(geometry)" = "$1" ] || { echo "window-habits-playthrough: the window is at $(geometry), not $1 ($2)" >&2; exit 1; }; }

start_game; sleep 3
xdotool windowsize "$(window)" 900 600; sleep 0.5
xdotool windowmove "$(window)" 200 90; sleep 0.5
expect "200,90 900x600" "moved and resized"
xdotool key F3; sleep 2; shot 1-frame-rate
quit

start_game; sleep 3
expect "200,90 900x600" "started again"
shot 2-started-again
xdotool key F11; sleep 1.5
expect "0,0 1280x720" "full screen"
shot 3-full-screen
quit

start_game; sleep 3
expect "0,0 1280x720" "started again full screen"
shot 4-full-screen-again
xdotool key F11; sleep 1.5
expect "200,90 900x600" "out of full screen"
quit
echo "window-habits-playthrough: the window came back each time"
