# Shared by the window playthroughs (sourced, not run): re-runs the calling script inside its own
# virtual display (xvfb-run -a), starts the game there on a save folder, waits for its window and
# gives the script `shot NAME`, `hold KEY SECONDS` and `hold2 KEY KEY SECONDS`.
#
#   source "$(dirname "${BASH_SOURCE[0]}")/window-play.sh"
#   window_play NAME "$@"          # with the script's own arguments: [OUT]
#   start_game                      # after preparing "$save" (and scene_args=(--scene F)) if need be
#
# Needs xvfb-run, xdotool and ImageMagick's import (Debian: xvfb xauth xdotool imagemagick).

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

window_play() {
  local name="$1"; shift
  if [ -z "${DOCKHAND_PLAYTHROUGH_INNER:-}" ]; then
    local dir="${1:-$(mktemp -d -t "dockhand-$name.XXXXXX")}"
    mkdir -p "$dir"
    dir="$(cd "$dir" && pwd)"
    for tool in xvfb-run xdotool import; do
      command -v "$tool" >/dev/null || { echo "$name: $tool is missing" >&2; exit 1; }
    done
    dotnet build "$root/src/Dockhand.Desktop" -c Release -v q --nologo >/dev/null
    DOCKHAND_PLAYTHROUGH_INNER=1 xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$dir"
    echo "$name: screenshots in $dir"
    exit 0
  fi
  out="$1"
  save="$out/save"
  rm -rf "$save"; mkdir -p "$save"
  playthrough_name="$name"
  scene_args=()
}

start_game() {
  "$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand" --save-dir "$save" --seed 3 "${scene_args[@]}" >>"$out/game.log" 2>&1 &
  gpid=$!
  trap 'kill "$gpid" 2>/dev/null || true' EXIT
  local win=""
  for _ in $(seq 50); do
    win="$(xdotool search --name '^Dockhand$' 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && break
    sleep 0.2
  done
  [ -n "$win" ] || { echo "$playthrough_name: no game window appeared" >&2; exit 1; }
  xdotool windowactivate --sync "$win" 2>/dev/null || true
  xdotool windowfocus "$win" 2>/dev/null || true
}

# A copy of the shipped level with the character (and the camera with it) starting at X, Z; the game
# then plays it: `level_copy X Z` before start_game. Needs python3.
level_copy() {
  python3 - "$root/src/Dockhand/scenes/warehouse.json" "$out/level.json" "$1" "$2" <<'PY'
import json, sys
src, dst, x, z = sys.argv[1], sys.argv[2], float(sys.argv[3]), float(sys.argv[4])
level = json.load(open(src))
objects = {o.get('id'): o for o in level['objects']}
px, _, pz = objects['player']['position']
objects['player']['position'] = [x, 0, z]
cx, cy, cz = objects['camera']['position']
objects['camera']['position'] = [cx + x - px, cy, cz + z - pz]
json.dump(level, open(dst, 'w'))
PY
  scene_args=(--scene "$out/level.json")
}

shot() { import -window root "$out/$1.png"; }
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
hold2() { xdotool keydown "$1" keydown "$2"; sleep "$3"; xdotool keyup "$1" keyup "$2"; }
