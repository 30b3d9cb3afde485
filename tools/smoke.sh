#!/usr/bin/env bash
# Window smoke test for the desktop program: builds it once, plays 120 frames in a real window
# under a virtual display, saves the last frame and checks that it shows a picture (not one flat
# colour), then checks and draws each example level the same way. Also checks the command line's
# failure modes: bad options, no display. Every run uses a temporary save folder, never the
# player's own.
#
#   tools/smoke.sh [SCREENSHOT.png]
#
# Needs xvfb-run (Debian: xvfb xauth), Mesa GL (libgl1 libglx-mesa0) and python3.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
shot="${1:-$(mktemp -d)/dockhand-smoke.png}"
exe="$root/src/Dockhand.Desktop/bin/Release/net10.0/dockhand"

fail() { echo "smoke: FAILED: $*" >&2; exit 1; }
save="$(mktemp -d -t dockhand-smoke-save.XXXXXX)"
trap 'rm -rf "$save"' EXIT

command -v xvfb-run >/dev/null || fail "xvfb-run is missing (apt-get install xvfb xauth)"
command -v python3 >/dev/null || fail "python3 is missing"

echo "smoke: building the desktop program"
dotnet build "$root/src/Dockhand.Desktop/Dockhand.Desktop.csproj" -c Release --nologo -v quiet >/dev/null \
    || fail "build failed (run: dotnet build src/Dockhand.Desktop -c Release)"
[ -x "$exe" ] || fail "no executable at $exe"

# Command line: a bad option is a usage error (2) with one line on stderr.
set +e
err="$("$exe" --save-dir "$save" --no-such-option 2>&1 >/dev/null)"; status=$?
set -e
[ "$status" -eq 2 ] || fail "a bad option exited with $status, not 2"
[ "$(printf '%s\n' "$err" | wc -l)" -eq 1 ] || fail "a bad option printed more than one line: $err"

# Help: the generated help on standard output, status 0.
out="$("$exe" --help)" || fail "--help exited with $?"
case "$out" in *"dockhand [command] [options]"*) ;; *) fail "--help printed: $out" ;; esac

# No display: a one-line message and status 1, no crash.
set +e
err="$(env -u DISPLAY -u WAYLAND_DISPLAY "$exe" --save-dir "$save" --frames 1 2>&1 >/dev/null)"; status=$?
set -e
[ "$status" -eq 1 ] || fail "without a display it exited with $status, not 1 ($err)"
case "$err" in *"cannot open a window"*) ;; *) fail "without a display it said: $err" ;; esac

# Plays FRAMES frames of a level in a real window and checks that the last frame shows a scene.
#   play_and_check SCREENSHOT FRAMES [dockhand options...]
play_and_check() {
  local png="$1" frames="$2"; shift 2
  rm -f "$png"
  set +e
  xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --save-dir "$save" --frames "$frames" --screenshot "$png" "$@"
  local status=$?
  set -e
  [ "$status" -eq 0 ] || fail "dockhand --frames $frames $* exited with $status"
  [ -s "$png" ] || fail "no screenshot at $png"
  check_picture "$png"
}

check_picture() {
python3 - "$1" <<'PY' || fail "$1 does not show a scene"
import struct, sys, zlib

path = sys.argv[1]
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("not a PNG file")
pos, idat, header = 8, b"", None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        header = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
width, height, depth, ctype = header[0], header[1], header[2], header[3]
if depth != 8 or ctype not in (2, 6):
    sys.exit(f"unexpected PNG format (depth {depth}, colour type {ctype})")
bpp = 3 if ctype == 2 else 4
raw = zlib.decompress(idat)
stride = width * bpp
rows, prev, i = [], bytearray(stride), 0
for _ in range(height):
    f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0
        b = prev[x]
        c = prev[x - bpp] if x >= bpp else 0
        if f == 1: line[x] = (line[x] + a) & 255
        elif f == 2: line[x] = (line[x] + b) & 255
        elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line)); prev = line
counts = {}
for y in range(0, height, 4):
    row = rows[y]
    for x in range(0, width, 4):
        px = row[x * bpp:x * bpp + 3]
        counts[px] = counts.get(px, 0) + 1
total = sum(counts.values())
top = max(counts.values())
print(f"smoke: {width}x{height} screenshot, {len(counts)} colours in the sample, the commonest covers {100 * top // total}%")
if len(counts) < 24 or top > 0.98 * total:
    sys.exit("too few colours: the frame is (nearly) flat")
PY
}

echo "smoke: playing 120 frames of the warehouse under xvfb"
play_and_check "$shot" 120

# The example levels: each checks "ok" and draws a scene (long enough for the truck to park).
for level in "$root"/src/Dockhand/scenes/examples/*.json; do
  name="$(basename "$level" .json)"
  out="$("$exe" check-scene "$level" 2>&1)" || fail "example $name does not check: $out"
  [ "$out" = "ok" ] || fail "example $name: check-scene said: $out"
  echo "smoke: example $name checks ok; playing it"
  play_and_check "$(dirname "$shot")/example-$name.png" 480 --scene "$level"
done

echo "smoke: ok ($shot)"
