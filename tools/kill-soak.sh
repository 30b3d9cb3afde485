#!/usr/bin/env bash
# Kills a real process that pays into upgrade pads and collects money, with SIGKILL at random
# moments, KILLS times (default 120), and checks after every kill that the save folder it left
# adds up: the saved balance plus what the saved pads say was paid in equals the starting 75 plus
# the money collected (the soak program counts that in the same store). Each start of the program
# audits the folder before it plays; a last --check audits the folder after the last kill.
#
#   tools/kill-soak.sh [KILLS] [SAVE_DIR]
#
# Prints one line per failed audit and a summary; exits 1 if any audit failed. Takes about a
# second per kill. The program (tools/Dockhand.KillSoak) plays soak.json at 8x speed; the summary
# tells after how many kills the saved amounts had moved on (money paid in and collected since the
# kill before), which shows that the kills landed in play, not in start-up.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
kills="${1:-120}"
work="$(mktemp -d -t dockhand-killsoak.XXXXXX)"
save="${2:-$work/save}"
mkdir -p "$save"

dotnet build "$root/tools/Dockhand.KillSoak" -c Release -v q --nologo >/dev/null
exe="$root/tools/Dockhand.KillSoak/bin/Release/net10.0/Dockhand.KillSoak"
[ -x "$exe" ] || { echo "kill-soak: no program at $exe" >&2; exit 1; }

failures=0
moved=0
last_paid=-1
last_earned=-1
for i in $(seq 1 "$kills"); do
  log="$work/run-$i.log"
  "$exe" --save-dir "$save" --seed "$i" --speed 8 >"$log" 2>&1 &
  pid=$!
  # Wait until it has audited what the last kill left and plays (or has ended).
  for _ in $(seq 200); do
    grep -q '^playing' "$log" && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  if grep -q '^audit ok' "$log"; then
    paid="$(sed -n 's/^audit ok: .* + paid in \([0-9-]*\) == .*/\1/p' "$log")"
    earned="$(sed -n 's/^audit ok: .* + earned \([0-9]*\) .*/\1/p' "$log")"
    [ "$last_paid" -ge 0 ] && [ "$paid" -gt "$last_paid" ] && [ "$earned" -gt "$last_earned" ] && moved=$((moved + 1))
    last_paid="$paid"; last_earned="$earned"
  else
    failures=$((failures + 1))
    echo "kill-soak: start $i: $(head -3 "$log" | tr '\n' ' ')" >&2
  fi
  # Kill it at a random moment of its play: 0.1 to 1.5 s in.
  sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.3f", 0.1 + r / 32767 * 1.4 }')"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
done

final="$("$exe" --save-dir "$save" --check 2>&1)" || { failures=$((failures + 1)); echo "kill-soak: after the last kill: $final" >&2; }
echo "kill-soak: $kills kills, $failures failed audits; $moved runs had saved payments and income when they were killed; last: $final"
rm -rf "$work/run-"*.log
[ "$failures" -eq 0 ]
