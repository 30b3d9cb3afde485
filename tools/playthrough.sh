#!/usr/bin/env bash
# Plays the shipped level in a real window under Xvfb, driven by xdotool like a player (a mouse
# drag, then keys): to the parked truck for a stack of boxes, to the trash, back for the rest,
# away so the truck leaves, and back when it returns. Screenshots of each step go to
# /tmp/drive-*.png. Needs Xvfb, xdotool and ImageMagick's import (Debian: xvfb xdotool imagemagick).
# The timings are tuned to the shipped level's layout and walking speed.
set -u
cd "$(dirname "$0")/.."
dotnet build src/Dockhand.Desktop -c Release -v q --nologo >/dev/null
exe=src/Dockhand.Desktop/bin/Release/net10.0/dockhand
export DISPLAY=:77
Xvfb :77 -screen 0 1280x720x24 >/dev/null 2>&1 &
xpid=$!
sleep 1
rm -rf /tmp/dh-drive; mkdir -p /tmp/dh-drive
$exe --save-dir /tmp/dh-drive --seed 3 > /tmp/drive.log 2>&1 &
gpid=$!
sleep 3
win=$(xdotool search --name Dockhand | head -1)
xdotool windowactivate --sync $win 2>/dev/null; xdotool windowfocus $win
shot() { import -window root /tmp/drive-$1.png; }
key_hold() { xdotool keydown $1; sleep $2; xdotool keyup $1; }
sleep 6; shot 1-truck-parked
# mouse joystick: drag up-left from the middle of the window
xdotool mousemove 640 400 mousedown 1; sleep 0.1
xdotool mousemove 560 320; sleep 0.6; shot 2-dragging
sleep 0.4
xdotool mouseup 1
# keys: straight up to the pad
xdotool keydown w; sleep 0.7; xdotool keyup w
sleep 2.5; shot 3-at-truck
# to the trash: down-left, then down
xdotool keydown s keydown a; sleep 0.8; xdotool keyup a; sleep 4.5; xdotool keyup s
sleep 0.25; shot 4-at-trash-a
sleep 1.5; shot 5-trash-done
# back to the truck for the rest, then away so it can leave
xdotool keydown w keydown d; sleep 0.8; xdotool keyup d; sleep 4.5; xdotool keyup w
sleep 2.5; shot 6-truck-emptied
xdotool keydown s; sleep 1.2; xdotool keyup s
sleep 1.0; shot 7-truck-leaving
sleep 3.0; shot 7b-truck-gone
xdotool keydown w; sleep 1.0; xdotool keyup w
sleep 12; shot 8-truck-back
kill $gpid; sleep 0.5; kill $xpid
