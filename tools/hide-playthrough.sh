#!/usr/bin/env bash
# Shows that game time stands still while the window is out of focus, in a real window under a
# virtual display: the shipped level with the table bought (customers walking in), then a second
# window takes the focus for 5 s and gives it back. Screenshots to OUT (default: a new temporary
# folder): 2, 3 and 4 show the customers where they were; 5, two seconds later, shows them moved on.
#
#   tools/hide-playthrough.sh [OUT]
#
# Needs what tools/window-play.sh needs (python3 too), and xmessage (Debian: x11-utils) for the second window.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
window_play hide-playthrough "$@"
command -v xmessage >/dev/null || { echo "hide-playthrough: xmessage is missing" >&2; exit 1; }
cat > "$save/prefs.json" <<'JSON'
{"version": 1, "ints": {"activatedsystems": 400, "padTable": -1}, "strings": {}}
JSON
level_copy 0.5 -10.5            # in front of the work table, where the customers come
start_game
game="$(xdotool search --name '^Dockhand$' | head -1)"
sleep 12; shot 1-playing
xmessage -geometry 200x50+1000+600 "elsewhere" & other=$!
sleep 1
xdotool windowfocus "$(xdotool search --class xmessage | head -1)"
sleep 0.3; shot 2-out-of-focus
sleep 5; shot 3-out-of-focus-5s-later
xdotool windowfocus "$game"; sleep 0.2; shot 4-focus-back
sleep 2; shot 5-playing-again
kill "$other"
