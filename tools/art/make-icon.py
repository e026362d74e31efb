#!/usr/bin/env python3
"""Draws the game's icon and its hicolor sizes.

    tools/art/make-icon.py

writes packaging/spotless.svg (the scalable icon) and packaging/icons/NxN.png for each hicolor
size the install puts in the menu; the window shows the same pictures. The icon is the game's
sponge on a soapy tile: the navy outline and the foam and scrub colours of the level art, a
sparkle for the clean shine and a few bubbles. The PNGs are drawn by rsvg-convert (Debian's
librsvg2-bin); the SVG alone needs nothing.
"""
import shutil
import subprocess
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
OUT = ROOT / "packaging"
SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
OUTLINE = "#23395B"

SVG = f"""<svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
  <defs>
    <linearGradient id="tile" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#7FE3F0"/>
      <stop offset="1" stop-color="#2E9FD8"/>
    </linearGradient>
    <linearGradient id="foam" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#FFF29E"/>
      <stop offset="1" stop-color="#FFC23A"/>
    </linearGradient>
    <linearGradient id="scrub" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#9AF3EF"/>
      <stop offset="1" stop-color="#2EC4CF"/>
    </linearGradient>
  </defs>
  <rect x="10" y="10" width="236" height="236" rx="52" fill="url(#tile)" stroke="{OUTLINE}" stroke-width="8"/>
  <path d="M34 62 Q70 40 112 58 Q150 74 196 48" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" stroke-opacity="0.45"/>
  <g transform="rotate(-10 128 140)">
    <path d="M52 98 Q52 76 74 76 L182 76 Q204 76 204 98 L204 176 L52 176 Z" fill="url(#foam)" stroke="{OUTLINE}" stroke-width="9" stroke-linejoin="round"/>
    <path d="M52 170 L204 170 L204 194 Q204 210 188 210 L68 210 Q52 210 52 194 Z" fill="url(#scrub)" stroke="{OUTLINE}" stroke-width="9" stroke-linejoin="round"/>
    <g fill="#E8A52A" fill-opacity="0.7">
      <ellipse cx="92" cy="112" rx="13" ry="10"/>
      <ellipse cx="150" cy="104" rx="10" ry="8"/>
      <ellipse cx="176" cy="142" rx="12" ry="9"/>
      <ellipse cx="118" cy="150" rx="10" ry="8"/>
    </g>
    <rect x="68" y="88" width="64" height="11" rx="5.5" fill="#FFFFFF" fill-opacity="0.75"/>
  </g>
  <path d="M196 18 Q199 46 227 50 Q199 54 196 82 Q193 54 165 50 Q193 46 196 18 Z" fill="#FFFFFF" stroke="{OUTLINE}" stroke-width="5" stroke-linejoin="round"/>
  <g fill="#FFFFFF" fill-opacity="0.7" stroke="{OUTLINE}" stroke-width="5">
    <circle cx="50" cy="200" r="15"/>
    <circle cx="214" cy="206" r="11"/>
  </g>
</svg>
"""


def main():
    OUT.mkdir(exist_ok=True)
    svg = OUT / "spotless.svg"
    svg.write_text(SVG)
    rsvg = shutil.which("rsvg-convert")
    if rsvg is None:
        sys.exit("rsvg-convert is needed for the PNG sizes (apt-get install librsvg2-bin)")
    icons = OUT / "icons"
    icons.mkdir(exist_ok=True)
    for size in SIZES:
        subprocess.run([rsvg, "-w", str(size), "-h", str(size), "-o", str(icons / f"{size}x{size}.png"), str(svg)], check=True)


if __name__ == "__main__":
    main()
