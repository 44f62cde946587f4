#!/usr/bin/env python3
"""Turns a world-unit stroke file into a scripted touch file for --input (540x1170 window, board not scrolled).
stroke file lines: 'wait N' | 'stroke x y x y ...' | 'speed U' (units per frame) | 'start F' ; '#' comments."""
import sys, math
W, H = 540, 1170
S = W / 40.0
def px(x, y): return (x * S, H - y * S)
frame = 30; speed = 0.8
out = []
for line in open(sys.argv[1]):
    line = line.split('#')[0].strip()
    if not line: continue
    f = line.split()
    if f[0] == 'wait': frame += int(f[1]); continue
    if f[0] == 'speed': speed = float(f[1]); continue
    if f[0] == 'start': frame = int(f[1]); continue
    assert f[0] == 'stroke', line
    v = list(map(float, f[1:])); pts = list(zip(v[0::2], v[1::2]))
    x, y = px(*pts[0]); out.append(f"{frame} 0 began {x:.1f} {y:.1f}"); frame += 1
    for (ax, ay), (bx, by) in zip(pts, pts[1:]):
        n = max(1, math.ceil(math.hypot(bx - ax, by - ay) / speed))
        for i in range(1, n + 1):
            x, y = px(ax + (bx - ax) * i / n, ay + (by - ay) * i / n)
            out.append(f"{frame} 0 moved {x:.1f} {y:.1f}"); frame += 1
    x, y = px(*pts[-1]); out.append(f"{frame} 0 ended {x:.1f} {y:.1f}"); frame += 3
print("\n".join(out))
print(f"# last frame {frame}", file=sys.stderr)
