#!/usr/bin/env python3
"""Draws the demo character's pictures (body, head, eye, hair) as PNGs: shapes computed per pixel, no outside art."""
import math
import os
import struct
import sys
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "samples", "demo", "k9", "Rig2D", "Moc", "hero")


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x + 0.5, y + 0.5))
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def cover(d):
    """Edge coverage from a signed distance (negative inside), one pixel of soft edge."""
    return max(0.0, min(1.0, 0.5 - d))


def over(top, bottom):
    ta = top[3] / 255.0
    ba = bottom[3] / 255.0
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0, 0, 0, 0)
    return tuple(int(round((top[i] * ta + bottom[i] * ba * (1 - ta)) / a)) for i in range(3)) + (int(round(a * 255)),)


def tint(color, alpha):
    return color[:3] + (int(round(color[3] * alpha)),)


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx = abs(x - cx) - (hw - r)
    qy = abs(y - cy) - (hh - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def body(x, y):
    c = tint((52, 98, 180, 255), cover(rounded_box(x, y, 90, 140, 86, 122, 40)))
    collar = tint((240, 240, 245, 255), cover(math.hypot(x - 90, y - 14) - 34) * cover(14 - y + 20))
    return bytes(over(collar, c))


def head(x, y):
    face = tint((250, 214, 186, 255), cover(math.hypot(x - 100, (y - 104) * 1.05) - 92))
    cheek_l = tint((240, 150, 150, 110), cover(math.hypot(x - 52, y - 130) - 14))
    cheek_r = tint((240, 150, 150, 110), cover(math.hypot(x - 148, y - 130) - 14))
    ring = abs(math.hypot(x - 100, y - 120) - 30) - 3
    mouth = tint((150, 60, 60, 255), cover(ring) * (1.0 if y > 132 else 0.0))
    px = face
    for layer in (cheek_l, cheek_r, mouth):
        px = over(layer, px)
    return bytes(px)


def eye(x, y):
    iris = tint((40, 40, 70, 255), cover(math.hypot(x - 15, y - 15) - 13))
    shine = tint((255, 255, 255, 255), cover(math.hypot(x - 19, y - 10) - 4))
    return bytes(over(shine, iris))


def hair(x, y):
    cap = cover(math.hypot(x - 110, (y - 120) * 1.1) - 108) * cover(y - 70)
    fringe = cover(math.hypot(x - 110, y - 150) - 60)
    a = max(0.0, cap - fringe)
    return bytes(tint((96, 58, 32, 255), a))


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "body.png"), 180, 260, body)
    write_png(os.path.join(OUT, "head.png"), 200, 200, head)
    write_png(os.path.join(OUT, "eye.png"), 30, 30, eye)
    write_png(os.path.join(OUT, "hair.png"), 220, 120, hair)
    return 0


if __name__ == "__main__":
    sys.exit(main())
