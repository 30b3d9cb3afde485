#!/usr/bin/env bash
# The game's frame time against a bare raylib program drawing as many triangles, in one virtual
# display, shadows on and off. The game plays the full warehouse: a copy of the level with the
# player (and so the camera) between the two customer lines, started from a prepared save with
# every pad bought at its top level and both assistants hired, for --frames N frames; the median of
# the second half of its frames is taken (customers have arrived by then). The anchor
# (bench/Dockhand.RenderAnchor) then draws the triangle count of the game's last frame with
# raylib's immediate DrawCube, the same way on or off, and once more plain (raylib's default shader,
# no lighting, no shadows: the yardstick both of the game's modes are also held against). Runs
# alternate game and anchor, on and off,
# for several rounds, since other work on the machine comes and goes; each side's median over the
# rounds makes the ratio.
#
#   tools/render-ratio.sh [--rounds R] [--frames N] [--anchor-frames M] [--keep DIR]
#
# --keep DIR leaves the last round's screenshots (game-on.png, game-off.png) and logs in DIR.
# Needs xvfb-run (Debian: xvfb xauth), Mesa GL and python3.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds=3 frames=2400 anchor_frames=600 keep=""
while [ $# -gt 0 ]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --anchor-frames) anchor_frames="$2"; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        --inner) inner=1; shift ;;
        *) echo "usage: tools/render-ratio.sh [--rounds R] [--frames N] [--anchor-frames M] [--keep DIR]" >&2; exit 2 ;;
    esac
done

game="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
anchor="$root/bench/Dockhand.RenderAnchor/bin/Release/net10.0/Dockhand.RenderAnchor"

if [ -z "${inner:-}" ]; then
    command -v xvfb-run >/dev/null || { echo "render-ratio: xvfb-run is missing (apt-get install xvfb xauth)" >&2; exit 1; }
    echo "render-ratio: building the game and the anchor (Release)"
    dotnet build "$root/src/Dockhand.Desktop/Dockhand.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
    dotnet build "$root/bench/Dockhand.RenderAnchor/Dockhand.RenderAnchor.csproj" -c Release --nologo -v quiet >/dev/null
    args=(--rounds "$rounds" --frames "$frames" --anchor-frames "$anchor_frames")
    [ -n "$keep" ] && args+=(--keep "$keep")
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" --inner "${args[@]}"
fi

work="$(mktemp -d -t dockhand-render-ratio.XXXXXX)"
trap 'rm -rf "$work"' EXIT

# The level copy: the warehouse as shipped, the player and camera started between the lines.
python3 - "$root/src/Dockhand/scenes/warehouse.json" "$work/full-level.json" <<'EOF'
import json, sys
level = json.load(open(sys.argv[1]))
for o in level["objects"]:
    if o.get("id") == "player": o["position"] = [5, 0, 0]
    if o.get("id") == "camera": o["position"] = [5, 12.5, -9]
json.dump(level, open(sys.argv[2], "w"), indent=1)
EOF

# The prepared save: every pad bought, the level pads at their top, both assistants hired.
prepare_save() {
    local dir="$1" shadows="$2"
    rm -rf "$dir"; mkdir -p "$dir"
    cat >"$dir/prefs.json" <<EOF
{
  "version": 1,
  "ints": {
    "padTable": -1, "padBelt": -1, "padShelf": -1, "padDock": -1, "padForklift": -1,
    "padUnpacker": -1, "padCounter": -1, "padHelperTable": -1, "padHelperCounter": -1,
    "padStacklevel": 3, "padStack": 1, "padTableLevellevel": 2, "padTableLevel": 1,
    "padShelfLevellevel": 1, "padShelfLevel": 1,
    "activatedsystems": 400,
    "settings:shadows": $shadows
  },
  "strings": {}
}
EOF
}

results="$work/results.txt"
: >"$results"
for round in $(seq 1 "$rounds"); do
    for mode in on off; do
        flag=1; [ "$mode" = off ] && flag=0
        prepare_save "$work/save-$mode" "$flag"
        "$game" --scene "$work/full-level.json" --save-dir "$work/save-$mode" --frames "$frames" --verbose \
            --screenshot "$work/game-$mode.png" >"$work/game-$mode.log" 2>&1 \
            || { echo "render-ratio: the game failed:" >&2; tail -5 "$work/game-$mode.log" >&2; exit 1; }
        line="$(grep '^dockhand: [0-9]* frames' "$work/game-$mode.log")"
        game_ms="$(sed -E 's/.*median ([0-9.]+) ms.*/\1/' <<<"$line")"
        triangles="$(sed -E 's/.* ([0-9]+) triangles in the last frame.*/\1/' <<<"$line")"
        "$anchor" --triangles "$triangles" --frames "$anchor_frames" --shadows "$mode" >"$work/anchor-$mode.log" 2>&1 \
            || { echo "render-ratio: the anchor failed:" >&2; tail -5 "$work/anchor-$mode.log" >&2; exit 1; }
        anchor_ms="$(sed -nE 's/.*median ([0-9.]+) ms.*/\1/p' "$work/anchor-$mode.log")"
        "$anchor" --triangles "$triangles" --frames "$anchor_frames" --shadows off --plain on >"$work/plain-$mode.log" 2>&1 \
            || { echo "render-ratio: the plain anchor failed:" >&2; tail -5 "$work/plain-$mode.log" >&2; exit 1; }
        plain_ms="$(sed -nE 's/.*median ([0-9.]+) ms.*/\1/p' "$work/plain-$mode.log")"
        echo "$mode $game_ms $anchor_ms $triangles $plain_ms" >>"$results"
        printf 'round %d, shadows %-3s: game %6s ms, anchor %6s ms, plain DrawCube %6s ms (%s triangles), ratios %s / %s\n' "$round" "$mode" "$game_ms" "$anchor_ms" "$plain_ms" "$triangles" \
            "$(python3 -c "print(f'{$game_ms / $anchor_ms:.2f}')")" "$(python3 -c "print(f'{$game_ms / $plain_ms:.2f}')")"
    done
done

python3 - "$results" <<'EOF'
import statistics, sys
rows = [line.split() for line in open(sys.argv[1])]
for mode in ("on", "off"):
    mine = [r for r in rows if r[0] == mode]
    g = statistics.median(float(r[1]) for r in mine)
    a = statistics.median(float(r[2]) for r in mine)
    ratios = sorted(float(r[1]) / float(r[2]) for r in mine)
    p = statistics.median(float(r[4]) for r in mine)
    print(f"shadows {mode:3}: game median {g:.2f} ms, anchor median {a:.2f} ms, ratio {g / a:.2f} "
          f"(per round {', '.join(f'{x:.2f}' for x in ratios)}); plain DrawCube median {p:.2f} ms, ratio {g / p:.2f}")
EOF

if [ -n "$keep" ]; then
    mkdir -p "$keep"
    cp "$work"/game-*.png "$work"/*.log "$keep"/
    echo "render-ratio: screenshots and logs in $keep"
fi
