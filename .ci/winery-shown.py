#!/usr/bin/env python3
"""Checks the autoplay run's last picture (the first argument): it must show the winery (its walls
and roof) and the wine boxes on its grid. Lit surfaces keep their colour's proportions, so pixels
are matched by chromaticity. The fresh start's screenshot (the second argument), where no winery
stands, must not pass the same test. Exits 0 when both hold."""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import read_png  # noqa: E402

# The colours the game builds them with: the factory's default wall and the winery's roof
# (FactorySettings in BuildingTemplates.cs) and the wine box (CarryTemplates.WineColor).
TARGETS = {"winery wall": ((196, 150, 104), 3000), "winery roof": ((120, 54, 46), 3000), "wine box": ((120, 22, 38), 800)}
TOLERANCE = 0.015

def count(path):
    width, height, bpp, rows = read_png(path)
    wanted = []
    for name, (rgb, _) in TARGETS.items():
        total = sum(rgb)
        wanted.append((name, rgb[0] / total, rgb[1] / total, 0.3 * total, 1.5 * total))
    found = dict.fromkeys(TARGETS, 0)
    for row in rows:
        for x in range(0, width * bpp, bpp):
            r, g, b = row[x], row[x + 1], row[x + 2]
            s = r + g + b
            if s == 0:
                continue
            cr, cg = r / s, g / s
            for name, tr, tg, low, high in wanted:
                if low <= s <= high and (cr - tr) ** 2 + (cg - tg) ** 2 <= TOLERANCE * TOLERANCE:
                    found[name] += 1
    return found

shown = count(sys.argv[1])
print("autoplay screenshot: " + ", ".join(f"{n} {c} px" for n, c in shown.items()))
ok = all(shown[n] >= least for n, (_, least) in TARGETS.items())
if os.path.exists(sys.argv[2]):
    start = count(sys.argv[2])
    print("fresh start screenshot: " + ", ".join(f"{n} {c} px" for n, c in start.items()))
    ok = ok and not all(start[n] >= least for n, (_, least) in TARGETS.items())
sys.exit(0 if ok else 1)
