#!/usr/bin/env bash
# Writes every sound effect (and the forklift's engine) as WAV files and measures each with sox:
# length, RMS and peak amplitude, and sox's rough frequency (from zero crossings, so noise in an
# effect raises it above the pitch one hears).
#
#   tools/sound-check.sh [DIR]      (default: a temporary folder)
#
# Needs sox (Debian: apt-get install sox).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dir="${1:-$(mktemp -d -t dockhand-sounds.XXXXXX)}"
command -v sox >/dev/null || { echo "sound-check: sox is missing (apt-get install sox)" >&2; exit 1; }

dotnet run "$root/tools/sound-wavs.cs" -- "$dir" >/dev/null
printf '%-16s %8s %8s %8s %8s\n' effect seconds rms peak "freq Hz"
for f in "$dir"/*.wav; do
  sox "$f" -n stat 2>&1 | awk -v name="$(basename "$f" .wav)" '
    /^Length/ { len = $3 }
    /^RMS +amplitude/ { rms = $3 }
    /^Maximum amplitude/ { hi = $3 }
    /^Minimum amplitude/ { lo = -$3 }
    /^Rough +frequency/ { hz = $3 }
    END {
      peak = hi > lo ? hi : lo
      printf "%-16s %8.3f %8.4f %8.3f %8d\n", name, len, rms, peak, hz
      if (rms < 0.01 || peak >= 0.99) { print "sound-check: " name " is silent or clips" > "/dev/stderr"; exit 1 }
    }'
done
echo "sound-check: ok ($dir)"
