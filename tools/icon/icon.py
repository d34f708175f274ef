#!/usr/bin/env python3
"""Draws the game's icon, content/icon.png (256x256 RGBA): a cube bursting into little cubes on a dark tile.

The window shows it in its title bar and task bar; the release archives turn it into the Linux desktop entry's
icon and the macOS bundle's. Run from the repository: python3 tools/icon/icon.py
"""
import math
import os
import struct
import zlib

SIZE = 256
SS = 4  # samples a pixel a side, for smooth edges

BACK = (28, 32, 58)
RIM = (64, 72, 120)


def shade(c, f):
    return tuple(max(0, min(255, round(v * f))) for v in c)


def cube(cx, cy, s, color):
    """The three visible faces of an isometric cube centred at (cx, cy), edge s in pixels, lit from the top left."""
    h = s * math.sqrt(3) / 2
    top = (cx, cy - s)
    up_l, up_r = (cx - h, cy - s / 2), (cx + h, cy - s / 2)
    mid = (cx, cy)
    lo_l, lo_r = (cx - h, cy + s / 2), (cx + h, cy + s / 2)
    bottom = (cx, cy + s)
    return [
        ([top, up_r, mid, up_l], shade(color, 1.15)),
        ([up_l, mid, bottom, lo_l], shade(color, 0.85)),
        ([mid, up_r, lo_r, bottom], shade(color, 0.6)),
    ]


def rounded_square(x, y, margin, radius):
    """Inside the tile: a square inset by margin with corners of the given radius."""
    lo, hi = margin + radius, SIZE - margin - radius
    dx = max(lo - x, 0, x - hi)
    dy = max(lo - y, 0, y - hi)
    return dx * dx + dy * dy <= radius * radius


def inside(poly, x, y):
    hit = False
    n = len(poly)
    for i in range(n):
        (x1, y1), (x2, y2) = poly[i], poly[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
            hit = not hit
    return hit


def main():
    shapes = cube(108, 150, 62, (236, 118, 52))
    # the burst: little cubes flying off to the top right, smaller the further they went
    for cx, cy, s, c in [(178, 86, 22, (250, 200, 60)), (206, 128, 16, (90, 200, 120)), (160, 52, 14, (80, 170, 240)),
                         (214, 64, 11, (240, 90, 130)), (196, 178, 12, (250, 200, 60)), (136, 40, 9, (90, 200, 120))]:
        shapes += cube(cx, cy, s, c)
    boxes = [(min(p[0] for p in poly), max(p[0] for p in poly), min(p[1] for p in poly), max(p[1] for p in poly))
             for poly, _ in shapes]

    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    x, y = px + (sx + 0.5) / SS, py + (sy + 0.5) / SS
                    if not rounded_square(x, y, 8, 40):
                        continue
                    color = RIM if not rounded_square(x, y, 14, 34) else BACK
                    for (poly, c), (x0, x1, y0, y1) in zip(shapes, boxes):
                        if x0 <= x <= x1 and y0 <= y <= y1 and inside(poly, x, y):
                            color = c
                    acc[0] += color[0]; acc[1] += color[1]; acc[2] += color[2]; acc[3] += 255
            n = SS * SS
            a = acc[3] / n
            if a == 0:
                row += bytes(4)
            else:
                k = 255 / acc[3]
                row += bytes([round(acc[0] * k), round(acc[1] * k), round(acc[2] * k), round(a)])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "icon.png")
    with open(out, "wb") as f:
        f.write(png)
    print("wrote", os.path.normpath(out), len(png), "bytes")


if __name__ == "__main__":
    main()
