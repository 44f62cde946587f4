#!/bin/sh
# Writes a scripted zig-zag dig for a window of W x H pixels to stdout: one finger goes down at
# frame 10 and sweeps left and right across the board while it works its way down, until frame
# 1190 (1,200 frames with the closing ones). Usage: zigzag.sh W H > dig.txt
W=${1:-540}
H=${2:-1170}
awk -v W="$W" -v H="$H" 'BEGIN {
  print "# zig-zag dig for " W "x" H
  first = 10; last = 1190; period = 90
  for (f = first; f <= last; f++) {
    t = (f - first) % (2 * period)
    s = t < period ? t / period : 2 - t / period
    x = W * (0.12 + 0.76 * s)
    y = H * (0.20 + 0.55 * (f - first) / (last - first))
    phase = f == first ? "began" : (f == last ? "ended" : "moved")
    printf "%d 0 %s %.1f %.1f\n", f, phase, x, y
  }
}'
