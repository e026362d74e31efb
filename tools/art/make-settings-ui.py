#!/usr/bin/env python3
"""Writes the settings screen's and the shop's pictures into Assets/Sprites/UI: a tall panel in
the style of panel.svg, the slider's track, fill and knob, the on/off switch, a wide text button,
the keyboard focus ring, the shop's button and its looks' pictures; and the recoloured sponges
and brushes (Levels/Tools) the shop sells, made from the tools' own pictures. Run it from the
repository root after changing a colour or a size here."""
import os

OUT = os.path.join("src", "Spotless.Game", "Assets", "Sprites", "UI")
INK = "#23395B"


def write(name, width, height, body):
    path = os.path.join(OUT, name + ".svg")
    with open(path, "w", encoding="utf-8") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">\n')
        f.write(body.strip("\n") + "\n</svg>\n")
    print(path)


def panel(name, w, h):
    """The panel of panel.svg at another size: outline with depth, teal frame, white sheet, bubbles."""
    write(name, w, h, f"""
  <defs>
    <linearGradient id="frame" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#9AF3EF"/>
      <stop offset="1" stop-color="#2EC4CF"/>
    </linearGradient>
    <linearGradient id="sheet" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#FFFFFF"/>
      <stop offset="1" stop-color="#E4F7F9"/>
    </linearGradient>
    <radialGradient id="bubble" cx="0.42" cy="0.4" r="0.6">
      <stop offset="0" stop-color="#FFFFFF" stop-opacity="0.1"/>
      <stop offset="1" stop-color="#FFFFFF" stop-opacity="0.7"/>
    </radialGradient>
  </defs>
  <rect x="4" y="14" width="{w - 8}" height="{h - 18}" rx="66" fill="{INK}"/>
  <rect x="4" y="4" width="{w - 8}" height="{h - 18}" rx="66" fill="{INK}"/>
  <rect x="10" y="20" width="{w - 20}" height="{h - 30}" rx="60" fill="#1A8E9E"/>
  <rect x="10" y="10" width="{w - 20}" height="{h - 30}" rx="60" fill="url(#frame)"/>
  <rect x="70" y="17" width="{w - 140}" height="14" rx="7" fill="#FFFFFF" fill-opacity="0.55"/>
  <circle cx="44" cy="48" r="7" fill="#FFFFFF" fill-opacity="0.85"/>
  <rect x="40" y="44" width="{w - 80}" height="{h - 94}" rx="40" fill="#1A8E9E"/>
  <rect x="44" y="48" width="{w - 88}" height="{h - 102}" rx="36" fill="url(#sheet)"/>
  <rect x="44" y="48" width="{w - 88}" height="10" rx="5" fill="#BCE9EE" fill-opacity="0.7"/>
  <g fill="none" stroke="#2EC4CF" stroke-opacity="0.22" stroke-width="4">
    <circle cx="108" cy="{h - 130}" r="34"/>
    <circle cx="160" cy="{h - 94}" r="16"/>
    <circle cx="80" cy="{h - 196}" r="12"/>
    <circle cx="{w - 110}" cy="120" r="30"/>
    <circle cx="{w - 156}" cy="96" r="13"/>
  </g>
  <g stroke="#FFFFFF" stroke-width="3">
    <circle cx="{w - 34}" cy="{h - 80}" r="20" fill="url(#bubble)"/>
    <circle cx="{w - 62}" cy="{h - 34}" r="11" fill="url(#bubble)"/>
    <circle cx="30" cy="120" r="13" fill="url(#bubble)"/>
  </g>
  <g fill="#FFFFFF">
    <path d="M120 {h - 40} Q121.5 {h - 29.5} 132 {h - 28} Q121.5 {h - 26.5} 120 {h - 16} Q118.5 {h - 26.5} 108 {h - 28} Q118.5 {h - 29.5} 120 {h - 40} Z"/>
    <path d="M{w - 28} 64 Q{w - 27} 71 {w - 20} 72 Q{w - 27} 73 {w - 28} 80 Q{w - 29} 73 {w - 36} 72 Q{w - 29} 71 {w - 28} 64 Z"/>
  </g>
""")


def slider():
    w, h = 480, 48
    write("slider_track", w, h, f"""
  <rect x="3" y="5" width="{w - 6}" height="{h - 8}" rx="{(h - 8) / 2}" fill="{INK}"/>
  <rect x="3" y="3" width="{w - 6}" height="{h - 8}" rx="{(h - 8) / 2}" fill="{INK}"/>
  <rect x="8" y="8" width="{w - 16}" height="{h - 18}" rx="{(h - 18) / 2}" fill="#D6EEF1"/>
  <rect x="20" y="11" width="{w - 40}" height="5" rx="2.5" fill="#FFFFFF" fill-opacity="0.8"/>
""")
    write("slider_fill", w, h, f"""
  <defs>
    <linearGradient id="fill" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#9AF3EF"/>
      <stop offset="1" stop-color="#1FB3C0"/>
    </linearGradient>
  </defs>
  <rect x="8" y="8" width="{w - 16}" height="{h - 18}" rx="{(h - 18) / 2}" fill="url(#fill)"/>
  <rect x="20" y="11" width="{w - 40}" height="5" rx="2.5" fill="#FFFFFF" fill-opacity="0.7"/>
""")
    write("slider_knob", 88, 88, f"""
  <defs>
    <radialGradient id="face" cx="0.4" cy="0.35" r="0.7">
      <stop offset="0" stop-color="#FFFFFF"/>
      <stop offset="1" stop-color="#CFF3F5"/>
    </radialGradient>
  </defs>
  <circle cx="44" cy="48" r="38" fill="{INK}"/>
  <circle cx="44" cy="44" r="38" fill="{INK}"/>
  <circle cx="44" cy="44" r="32" fill="url(#face)"/>
  <circle cx="44" cy="44" r="12" fill="#2EC4CF" stroke="{INK}" stroke-width="4"/>
  <ellipse cx="31" cy="27" rx="8" ry="5" transform="rotate(-35 31 27)" fill="#FFFFFF"/>
""")


def switch(name, on):
    w, h = 170, 90
    track = "#2EC4CF" if on else "#B9C6CF"
    x = w - 45 if on else 45
    mark = (f'<path d="M30 45 L40 56 L58 34" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round" stroke-linejoin="round"/>'
            if on else
            f'<path d="M110 34 L132 56 M132 34 L110 56" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round"/>')
    write(name, w, h, f"""
  <rect x="3" y="7" width="{w - 6}" height="{h - 10}" rx="{(h - 10) / 2}" fill="{INK}"/>
  <rect x="3" y="3" width="{w - 6}" height="{h - 10}" rx="{(h - 10) / 2}" fill="{INK}"/>
  <rect x="9" y="9" width="{w - 18}" height="{h - 22}" rx="{(h - 22) / 2}" fill="{track}"/>
  <rect x="24" y="13" width="{w - 48}" height="6" rx="3" fill="#FFFFFF" fill-opacity="0.45"/>
  {mark}
  <circle cx="{x}" cy="{h / 2 + 2}" r="30" fill="{INK}"/>
  <circle cx="{x}" cy="{h / 2 - 2}" r="30" fill="{INK}"/>
  <circle cx="{x}" cy="{h / 2 - 2}" r="25" fill="#FFFFFF"/>
  <ellipse cx="{x - 9}" cy="{h / 2 - 13}" rx="7" ry="4" transform="rotate(-35 {x - 9} {h / 2 - 13})" fill="#CFF3F5"/>
""")


def wide_button(name, top, bottom, depth):
    w, h = 520, 130
    write(name, w, h, f"""
  <defs>
    <linearGradient id="face" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{top}"/>
      <stop offset="1" stop-color="{bottom}"/>
    </linearGradient>
  </defs>
  <rect x="4" y="12" width="{w - 8}" height="{h - 16}" rx="{(h - 16) / 2}" fill="{INK}"/>
  <rect x="4" y="4" width="{w - 8}" height="{h - 16}" rx="{(h - 16) / 2}" fill="{INK}"/>
  <rect x="10" y="16" width="{w - 20}" height="{h - 28}" rx="{(h - 28) / 2}" fill="{depth}"/>
  <rect x="10" y="10" width="{w - 20}" height="{h - 28}" rx="{(h - 28) / 2}" fill="url(#face)"/>
  <rect x="50" y="18" width="{w - 100}" height="12" rx="6" fill="#FFFFFF" fill-opacity="0.5"/>
  <circle cx="38" cy="44" r="6" fill="#FFFFFF" fill-opacity="0.8"/>
""")


def options_button():
    """The round teal button of button_settings.svg with three sliders on its face: the settings screen."""
    lines = []
    for y, x in ((56, 98), (78, 62), (100, 90)):
        lines.append(f'<path d="M48 {y} L112 {y}" stroke="{INK}" stroke-width="14" stroke-linecap="round"/>')
        lines.append(f'<path d="M48 {y} L112 {y}" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round"/>')
        lines.append(f'<circle cx="{x}" cy="{y}" r="10" fill="#FFFFFF" stroke="{INK}" stroke-width="5"/>')
    shadow = f"""<g transform="translate(0 4)" opacity="0.25">
    <path d="M48 56 L112 56 M48 78 L112 78 M48 100 L112 100" stroke="{INK}" stroke-width="16" stroke-linecap="round"/>
  </g>"""
    round_button("button_options", shadow + "\n  " + "\n  ".join(lines))


def focus_ring(name, w, h, rx):
    """The keyboard focus: a sunny ring with an ink edge, stretched round the focused button."""
    write(name, w, h, f"""
  <rect x="13" y="13" width="{w - 26}" height="{h - 26}" rx="{rx}" fill="none" stroke="{INK}" stroke-width="24"/>
  <rect x="13" y="13" width="{w - 26}" height="{h - 26}" rx="{rx}" fill="none" stroke="#FFD54A" stroke-width="13"/>
  <rect x="13" y="9" width="{w - 26}" height="{h - 26}" rx="{rx}" fill="none" stroke="#FFFFFF" stroke-opacity="0.55" stroke-width="3"/>
""")


TOOLS = os.path.join("src", "Spotless.Game", "Assets", "Sprites", "Levels", "Tools")


def recolour(source, name, swaps):
    """A tool's picture with some of its colours swapped: the same drawing in a shop look's colours."""
    with open(os.path.join(TOOLS, source + ".svg"), encoding="utf-8") as f:
        text = f.read()
    for old, new in swaps.items():
        assert old in text, (source, old)
        text = text.replace(old, new)
    path = os.path.join(TOOLS, name + ".svg")
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    print(path)


def round_button(name, face):
    """The round teal button of button_settings.svg with a picture of its own on its face."""
    write(name, 160, 160, f"""
  <defs>
    <linearGradient id="face" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#9AF3EF"/>
      <stop offset="1" stop-color="#2EC4CF"/>
    </linearGradient>
    <radialGradient id="gloss" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#FFFFFF" stop-opacity="0.75"/>
      <stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/>
    </radialGradient>
  </defs>
  <circle cx="80" cy="83" r="74" fill="{INK}"/>
  <circle cx="80" cy="77" r="74" fill="{INK}"/>
  <circle cx="80" cy="83" r="69" fill="#1A8E9E"/>
  <circle cx="80" cy="77" r="69" fill="url(#face)"/>
  <circle cx="80" cy="77" r="63" fill="none" stroke="#FFFFFF" stroke-opacity="0.35" stroke-width="3"/>
  <ellipse cx="80" cy="40" rx="46" ry="20" fill="url(#gloss)"/>
  <ellipse cx="46" cy="50" rx="8" ry="5" transform="rotate(-40 46 50)" fill="#FFFFFF" fill-opacity="0.85"/>
  {face}
""")


def shop_button():
    bag = f"""<path d="M50 66 L110 66 L104 112 Q103 118 96 118 L64 118 Q57 118 56 112 Z" fill="{INK}" stroke="{INK}" stroke-width="12" stroke-linejoin="round" transform="translate(0 4)" opacity="0.25"/>
  <path d="M50 66 L110 66 L104 112 Q103 118 96 118 L64 118 Q57 118 56 112 Z" fill="#FF9EC2" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>
  <path d="M64 66 Q64 42 80 42 Q96 42 96 66" fill="none" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>
  <circle cx="80" cy="92" r="14" fill="#FFD54A" stroke="{INK}" stroke-width="4"/>
  <circle cx="80" cy="92" r="7" fill="none" stroke="#E8A52A" stroke-width="3"/>"""
    round_button("button_shop", bag)


def look_pictures():
    """The shop's pictures of the trail and sparkle looks, 240 x 240 as the tools' own."""
    def bubbles(colours):
        out = []
        for (x, y, r), c in zip(((70, 150, 34), (128, 96, 26), (170, 150, 20), (112, 178, 14), (184, 84, 12), (60, 80, 10)), colours):
            out.append(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{c}" fill-opacity="0.55" stroke="{INK}" stroke-width="5"/>')
            out.append(f'<ellipse cx="{x - r * 0.35:.1f}" cy="{y - r * 0.4:.1f}" rx="{r * 0.3:.1f}" ry="{r * 0.18:.1f}" transform="rotate(-35 {x - r * 0.35:.1f} {y - r * 0.4:.1f})" fill="#FFFFFF"/>')
        return "\n  ".join(out)
    write("look_trail_soap", 240, 240, bubbles(["#E8FBFF"] * 6))
    write("look_trail_rainbow", 240, 240, bubbles(["#FF8FB8", "#FFD54A", "#7CF2C8", "#6FC3FF", "#C69BFF", "#FF8FB8"]))

    def sparkle(x, y, r, c):
        return (f'<path d="M{x} {y - r} Q{x + r * 0.18:.1f} {y - r * 0.18:.1f} {x + r} {y} Q{x + r * 0.18:.1f} {y + r * 0.18:.1f} {x} {y + r} '
                f'Q{x - r * 0.18:.1f} {y + r * 0.18:.1f} {x - r} {y} Q{x - r * 0.18:.1f} {y - r * 0.18:.1f} {x} {y - r} Z" fill="{c}" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    for name, c in (("look_sparkle_gold", "#FFD54A"), ("look_sparkle_mint", "#7CF2C8")):
        coin = f"""<circle cx="120" cy="126" r="62" fill="{INK}"/>
  <circle cx="120" cy="120" r="62" fill="#FFC23A" stroke="{INK}" stroke-width="6"/>
  <circle cx="120" cy="120" r="44" fill="#FFE07A" stroke="#E8A52A" stroke-width="5"/>
  <path d="M120 92 L120 148 M104 104 Q120 92 136 104 Q120 118 104 132 Q120 146 136 134" fill="none" stroke="#E8A52A" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>"""
        write(name, 240, 240, coin + "\n  " + "\n  ".join([sparkle(48, 52, 28, c), sparkle(196, 70, 22, c), sparkle(190, 196, 26, c), sparkle(52, 188, 16, c)]))


def progress_ring():
    """The last-spot helper's ring: a pale track with an ink edge, and the sweep that fills it."""
    write("progress_ring_back", 120, 120, f"""
  <circle cx="60" cy="63" r="50" fill="{INK}"/>
  <circle cx="60" cy="60" r="50" fill="{INK}"/>
  <circle cx="60" cy="60" r="45" fill="#FFFFFF"/>
  <circle cx="60" cy="60" r="36" fill="none" stroke="#D6EEF1" stroke-width="14"/>
  <circle cx="60" cy="60" r="24" fill="#FFFFFF" stroke="{INK}" stroke-opacity="0.25" stroke-width="2"/>
""")
    write("progress_ring_fill", 120, 120, """
  <circle cx="60" cy="60" r="36" fill="none" stroke="#2EC4CF" stroke-width="14"/>
  <circle cx="60" cy="60" r="41" fill="none" stroke="#9AF3EF" stroke-width="3"/>
""")


if __name__ == "__main__":
    progress_ring()
    shop_button()
    look_pictures()
    recolour("sponge", "sponge_pink", {"#FFF29E": "#FFD6E6", "#FFC23A": "#FF7DAE", "#E8A52A": "#D94F86"})
    recolour("sponge", "sponge_lime", {"#FFF29E": "#EEFFB8", "#FFC23A": "#9BD84A", "#E8A52A": "#5E9E24"})
    recolour("brush", "brush_sky", {"#FFC6DA": "#CDEEFF", "#FF7DAE": "#4FB3F0"})
    recolour("brush", "brush_mint", {"#FFC6DA": "#CFF8E6", "#FF7DAE": "#35C98C"})
    focus_ring("focus_ring", 200, 200, 87)
    focus_ring("focus_ring_wide", 600, 200, 87)
    focus_ring("focus_ring_tall", 300, 380, 44)
    options_button()
    panel("panel_settings", 1100, 1000)
    slider()
    switch("switch_on", True)
    switch("switch_off", False)
    wide_button("button_wide", "#9AF3EF", "#2EC4CF", "#1A8E9E")
    wide_button("button_wide_warn", "#FFB8AE", "#FF6B6B", "#D2434D")
