#!/usr/bin/env python3
"""Checks that a screenshot of the game (a PNG file, the argument) shows a drawn scene: 1280x720,
many colours, no colour over almost all of it. Exits 0 when it does."""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import read_png  # noqa: E402

width, height, bpp, rows = read_png(sys.argv[1])
counts = {}
for row in rows:
    for x in range(0, width * bpp, bpp):
        key = row[x:x + 3]
        counts[key] = counts.get(key, 0) + 1
top = max(counts.values()) / (width * height)
print(f"screenshot {width}x{height}: {len(counts)} distinct colours, the commonest covers {top:.0%}")
# A sky gradient alone has about a hundred colours; a lit scene with shadows, figures and text has many more.
sys.exit(0 if (width, height) == (1280, 720) and len(counts) >= 300 and top <= 0.98 else 1)
