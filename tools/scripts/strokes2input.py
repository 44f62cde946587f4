#!/usr/bin/env python3
"""Turns a strokes file (content/strokes/<id>.txt) into a scripted touch file for the program's --input.

A strokes file has one stroke per line, `[wait=STEPS] [speed=UNITS_PER_STEP] x,y x,y ...`, a polyline
in world units (x right, y up, the board 40 wide); each stroke waits the given steps after the end of
the one before (the first one after the level starts) and is dug at 0.5 units per step unless it says
otherwise. The touches are for the default 540 x 1170 window and a board that does not scroll.

    python3 tools/scripts/strokes2input.py content/strokes/3001.txt > /tmp/3001.input
    dotnet run --project src/Burrow -- --headless --level 3001 --input /tmp/3001.input --frames 900
"""
import math
import sys

W, H = 540, 1170
S = W / 40.0


def px(x, y):
    return x * S, H - y * S


def main(path):
    frame = 0
    out = []
    for raw in open(path, encoding="utf-8"):
        line = raw.strip()
        if not line or line.startswith("#"):
            continue
        wait, speed, pts = 0, 0.5, []
        for tok in line.split():
            if tok.startswith("wait="):
                wait = int(tok[5:])
            elif tok.startswith("speed="):
                speed = float(tok[6:])
            else:
                x, y = tok.split(",")
                pts.append((float(x), float(y)))
        frame += wait
        x, y = px(*pts[0])
        out.append(f"{frame} 0 began {x:.1f} {y:.1f}")
        frame += 1
        for (ax, ay), (bx, by) in zip(pts, pts[1:]):
            n = max(1, math.ceil(math.hypot(bx - ax, by - ay) / speed))
            for i in range(1, n + 1):
                x, y = px(ax + (bx - ax) * i / n, ay + (by - ay) * i / n)
                out.append(f"{frame} 0 moved {x:.1f} {y:.1f}")
                frame += 1
        x, y = px(*pts[-1])
        out.append(f"{frame} 0 ended {x:.1f} {y:.1f}")
    print("\n".join(out))


if __name__ == "__main__":
    main(sys.argv[1])
