#!/usr/bin/env bash
# Plays the shipped level in a real window under a virtual display, driven by xdotool like a
# player (a mouse drag, then keys): to the parked truck for a stack of boxes, to the trash, back
# for the rest, away so the truck leaves, and back when it returns. A screenshot of each step goes
# to OUT (default: a new temporary folder), with the game's output in OUT/game.log.
#
#   tools/playthrough.sh [OUT]
#
# It takes a free display of its own (xvfb-run -a; see tools/window-play.sh), so it can run beside
# other windows and runs.
# The timings are tuned to the shipped level's layout and walking speed.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play playthrough "$@"
start_game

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
