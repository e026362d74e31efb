#!/usr/bin/env python3
"""Makes the muddy twin of a clean level picture.

    tools/art/make-dirty.py src/Spotless.Game/Assets/Sprites/Levels/pan_clean.svg ...

writes pan_dirty.svg beside each. The twin keeps the clean file's frame and drawing, turns its
colours towards mud (the navy outline stays), and splashes mud blobs clipped to the silhouette
the clean file marks with <g id="shape">. The blobs are seeded by the file name, so a rerun
gives the same picture.
"""
import math
import random
import re
import sys
from pathlib import Path

OUTLINE = "23395B"
MUD = (0x8A, 0x6A, 0x45)


def muddy(hex6: str) -> str:
    if hex6.upper() == OUTLINE:
        return hex6
    r, g, b = (int(hex6[i:i + 2], 16) for i in (0, 2, 4))
    grey = 0.3 * r + 0.59 * g + 0.11 * b
    out = []
    for c, m in zip((r, g, b), MUD):
        c = c + (grey - c) * 0.55
        out.append(round(c * 0.55 + m * 0.45))
    return "".join(f"{max(0, min(255, v)):02X}" for v in out)


def blob(rng: random.Random, cx: float, cy: float, r: float) -> str:
    pts = []
    n = 8
    for i in range(n):
        a = i / n * 6.2832
        k = r * rng.uniform(0.75, 1.2)
        pts.append((cx + k * math.cos(a), cy + k * math.sin(a)))
    d = f"M{(pts[0][0] + pts[-1][0]) / 2:.1f} {(pts[0][1] + pts[-1][1]) / 2:.1f}"
    for i in range(n):
        p, q = pts[i], pts[(i + 1) % n]
        d += f" Q{p[0]:.1f} {p[1]:.1f} {(p[0] + q[0]) / 2:.1f} {(p[1] + q[1]) / 2:.1f}"
    return d + " Z"


def make(clean: Path) -> Path:
    text = clean.read_text()
    w, h = (float(v) for v in re.search(r'width="(\d+)" height="(\d+)"', text).groups())
    shape = re.search(r'<g id="shape">(.*?)</g>', text, re.S)
    if shape is None:
        raise SystemExit(f"{clean}: no <g id=\"shape\"> to clip the mud to")
    clip = re.sub(r'\s(stroke[-\w]*|fill[-\w]*)="[^"]*"', "", shape.group(1)).strip()
    body = re.sub(r"#([0-9A-Fa-f]{6})\b", lambda m: "#" + muddy(m.group(1)), text)
    rng = random.Random(clean.stem.replace("_clean", ""))
    splashes = []
    for _ in range(11):
        cx, cy = rng.uniform(0.18, 0.82) * w, rng.uniform(0.18, 0.82) * h
        r = rng.uniform(0.05, 0.1) * min(w, h)
        splashes.append(f'    <path d="{blob(rng, cx, cy, r)}" fill="url(#mud)"/>')
        splashes.append(f'    <path d="{blob(rng, cx - r * 0.25, cy - r * 0.25, r * 0.35)}" fill="#A8845A" fill-opacity="0.55"/>')
    defs = (
        f'    <clipPath id="dirt">\n      {clip}\n    </clipPath>\n'
        '    <radialGradient id="mud" cx="0.4" cy="0.35" r="0.7">\n'
        '      <stop offset="0" stop-color="#8A6A45" stop-opacity="0.9"/>\n'
        '      <stop offset="0.7" stop-color="#6B4A2B" stop-opacity="0.85"/>\n'
        '      <stop offset="1" stop-color="#5A3D22" stop-opacity="0.7"/>\n'
        '    </radialGradient>\n  </defs>'
    )
    body = body.replace("</defs>", defs.lstrip(), 1) if "</defs>" in body else body.replace(
        ">", ">\n  <defs>\n" + defs, 1)
    overlay = (
        '  <g clip-path="url(#dirt)">\n'
        f'    <rect x="0" y="0" width="{w:g}" height="{h:g}" fill="#7A6248" fill-opacity="0.18"/>\n'
        + "\n".join(splashes) + "\n  </g>\n</svg>"
    )
    body = body.replace("</svg>", overlay)
    out = clean.with_name(clean.name.replace("_clean", "_dirty"))
    out.write_text(body)
    return out


if __name__ == "__main__":
    for name in sys.argv[1:]:
        print(make(Path(name)))
