#!/bin/sh
# Render figures of a scripted 1,200-frame zig-zag dig on level 1081 in a window under xvfb.
# Usage: measure.sh WxH [game options…]   e.g. measure.sh 1080x2340 --quality 0
# Prints the machine's load, then the --stats lines. Build Release first (dotnet build -c Release).
set -e
SIZE=${1:-540x1170}; shift || true
W=${SIZE%x*}; H=${SIZE#*x}
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
TMP=${TMPDIR:-/tmp}/burrow-render-$$
mkdir -p "$TMP"
"$HERE/zigzag.sh" "$W" "$H" > "$TMP/dig.txt"
echo "load: $(uptime | sed 's/.*load average: //')"
xvfb-run -a -s "-screen 0 1280x2400x24" "$ROOT/src/Burrow/bin/Release/net10.0/Burrow" \
  --data-dir "$TMP/data" --size "$SIZE" --level 1081 --frames 1200 --input "$TMP/dig.txt" --stats "$@" 2>"$TMP/stderr" \
  | grep -v '^$'
rm -rf "$TMP"
