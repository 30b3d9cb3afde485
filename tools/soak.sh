#!/usr/bin/env bash
# Soak on demand (not part of .ci/run): the autopilot plays 480 game minutes of the warehouse
# headless for seeds 1, 2 and 3 at once (Release build), every rule checked every frame. Prints per
# seed the wall time, the speed as a multiple of real time, the pads bought with their game minute,
# money earned, customers served, and the broken rule if any. Exits 1 when a seed broke a rule.
#
#   tools/soak.sh [OUT]                  # OUT keeps each seed's log and report (default a temp dir)
#   MINUTES=60 SEEDS="4 5" tools/soak.sh # other lengths and seeds
#
# Needs python3 (for reading the reports).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"
minutes="${MINUTES:-480}"
seeds="${SEEDS:-1 2 3}"
out="${1:-$(mktemp -d -t dockhand-soak.XXXXXX)}"
mkdir -p "$out"; out="$(cd "$out" && pwd)"
command -v python3 >/dev/null || { echo "soak: python3 is missing" >&2; exit 1; }

echo "soak: building (Release)"
dotnet build "$root/src/Dockhand.Desktop" -c Release -v q --nologo >/dev/null
echo "soak: $minutes game minutes for seeds $seeds, in parallel; logs and reports in $out"

pids=()
for seed in $seeds; do
  (
    start=$(date +%s%N)
    set +e
    "$game" simulate --minutes "$minutes" --seed "$seed" --report "$out/seed-$seed" >"$out/seed-$seed.log" 2>&1
    status=$?
    set -e
    end=$(date +%s%N)
    echo "$status $(( (end - start) / 1000000 ))" >"$out/seed-$seed.status"
  ) &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid"; done

failed=0
for seed in $seeds; do
  read -r status wall <"$out/seed-$seed.status"
  [ "$status" -eq 0 ] || failed=1
  python3 - "$out/seed-$seed/summary.json" "$seed" "$status" "$wall" "$out/seed-$seed.log" <<'PY'
import json, os, sys
path, seed, status, wall, log = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4]) / 1000, sys.argv[5]
print(f"seed {seed}: exit {status}, wall {wall:.0f} s", end="")
if not os.path.exists(path):
    print(" - no report; the log's end:")
    print("".join(open(log).readlines()[-5:]), end="")
    sys.exit(0)
s = json.load(open(path))
game = s["gameMinutes"] * 60
print(f", {s['gameMinutes']:.0f} game minutes, {game / max(wall, 1e-9):.0f}x real time"
      f" (the run without the start: {game / max(s['wallSeconds'], 1e-9):.0f}x)")
print("  pads: " + ", ".join(f"{u['pad']} {u['minute']:.1f}" for u in s["unlocks"]))
m = s["money"]
print(f"  money: {m['earned']} earned, {m['spent']} spent, balance {m['balance']}")
print("  served: " + (", ".join(f"{line} {n}" for line, n in s["served"].items()) or "none"))
v = s["violation"]
print("  rules: all kept" if v is None else f"  broken: {v['invariant']} in frame {v['frame']} ({v['gameTime']:.1f} s) by {v['subject']}: {v['detail']}")
PY
done
exit "$failed"
