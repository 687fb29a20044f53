#!/usr/bin/env python3
"""Draws the demo's logo screen and health notice as 750x1334 PNGs (the design screen), both opaque: shapes
computed per pixel and the notice's text set in a small dot font of its own, no outside art."""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from importlib import import_module

art = import_module("demo-model-art")

DEMO = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "samples", "demo")
W, H = 750, 1334

# 5x7 capitals, digits and a few marks; "#" is ink.
FONT = {
    "A": [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
    "B": ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
    "C": [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
    "D": ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
    "E": ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
    "F": ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
    "G": [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
    "H": ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
    "I": [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
    "J": ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
    "K": ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
    "L": ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
    "M": ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
    "N": ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
    "O": [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
    "P": ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
    "Q": [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
    "R": ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
    "S": [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
    "T": ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
    "U": ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
    "V": ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
    "W": ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
    "X": ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
    "Y": ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
    "Z": ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
    ".": ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
    ",": ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
    "-": ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
    ":": ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
    " ": ["     "] * 7,
}

NOTICE_TITLE = "HEALTH NOTICE"
NOTICE_LINES = [
    "PLAY IN MODERATION.",
    "TAKE A BREAK EVERY",
    "HOUR AND REST YOUR",
    "EYES. TOO MUCH PLAY",
    "HARMS THE BODY.",
    "KEEP TIME FOR SLEEP",
    "AND FOR FRIENDS.",
    "NEVER SHARE YOUR",
    "PASSWORD.",
]


def text_mask(lines):
    """The ink of centred text lines: a function of (x, y) giving coverage 0..1, and the ink's colour per line."""
    dots = []  # (cx, cy, half size)
    for text, top, scale in lines:
        advance = 6 * scale
        left = (W - (len(text) * advance - scale)) / 2
        for i, ch in enumerate(text):
            glyph = FONT[ch]
            for gy, row in enumerate(glyph):
                for gx, cell in enumerate(row):
                    if cell == "#":
                        dots.append((left + i * advance + (gx + 0.5) * scale, top + (gy + 0.5) * scale, scale / 2))
    # Bucket the dots by row band so each pixel looks at a few.
    bands = {}
    for d in dots:
        for b in range(int((d[1] - d[2]) // 8) - 1, int((d[1] + d[2]) // 8) + 2):
            bands.setdefault(b, []).append(d)

    def cover(x, y):
        c = 0.0
        for cx, cy, h in bands.get(int(y // 8), ()):
            if abs(x - cx) <= h + 1 and abs(y - cy) <= h + 1:
                c = max(c, art.cover(art.rounded_box(x, y, cx, cy, h, h, h * 0.25)))
        return c

    return cover


def logo_screen(x, y):
    """The first screen's logo where that screen shows it (400 units wide, its middle 200 above the centre),
    alone on the first screen's background, so the screen after it keeps the disc in place."""
    bg = (20, 23, 41, 255)
    r = math.hypot(x - W / 2, y - (H / 2 - 200))
    ring = art.tint((245, 140, 40, 255), art.cover(r - 191))
    t = min(1.0, r / 153)
    inner = art.tint((int(21 + 28 * t), int(168 - 38 * t), int(158 - 28 * t), 255), art.cover(r - 153))
    return bytes(art.over(inner, art.over(ring, bg)))


def main():
    art.write_png(os.path.join(DEMO, "common", "textures", "logo_screen.png"), W, H, logo_screen)

    lines = [(NOTICE_TITLE, 340, 8)]
    top = 460
    for line in NOTICE_LINES:
        lines.append((line, top, 5))
        top += 58
    lines.append(("GLIX DEMO", 1090, 4))
    ink = text_mask(lines)

    def notice(x, y):
        bg = (22, 88, 52, 255)
        card = art.tint((14, 60, 36, 255), art.cover(art.rounded_box(x, y, W / 2, 640, 330, 380, 28)))
        px = art.over(card, bg)
        return bytes(art.over(art.tint((250, 250, 240, 255), ink(x, y)), px))

    art.write_png(os.path.join(DEMO, "k9", "Imgs", "login", "back_login_health.png"), W, H, notice)
    return 0


if __name__ == "__main__":
    sys.exit(main())
