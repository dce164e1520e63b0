#!/usr/bin/env python3
"""Draws the start screen's logo: a round emblem (gold ring, teal disc) holding a white T over a four-pointed star.

Writes src/Tolvo.Game/PackagedData/start_logo.png (192 x 192, RGBA). Run from the repository root; the picture is
committed, the build does not run this. Standard library only.
"""
import math
import struct
import zlib

SIZE = 192
SAMPLES = 4  # per axis, for smooth edges
OUT = "src/Tolvo.Game/PackagedData/start_logo.png"


def star(x, y, r_out, r_in):
    """Inside a four-pointed star centred at the origin."""
    angle = math.atan2(y, x)
    d = math.hypot(x, y)
    # The edge runs between the points (every 90 degrees) and the notches between them.
    t = abs(((angle / (math.pi / 2)) % 1.0) - 0.5) * 2  # 1 at a point, 0 at a notch
    edge = r_in + (r_out - r_in) * t ** 3
    return d <= edge


def colour_at(x, y):
    """Colour (r, g, b, a) of the emblem at (x, y), centred coordinates in pixels, y up."""
    d = math.hypot(x, y)
    r_outer, r_ring = 92, 80
    if d > r_outer:
        return (0, 0, 0, 0)
    if d > r_ring:
        # Gold ring, lighter towards the top.
        k = 0.5 + 0.5 * (y / r_outer)
        return (int(200 + 45 * k), int(150 + 60 * k), int(50 + 40 * k), 255)
    # Thin dark line inside the ring.
    if d > r_ring - 3:
        return (30, 40, 60, 255)
    # The T: a bar and a stem.
    if (-44 <= x <= 44 and 26 <= y <= 44) or (-11 <= x <= 11 and -50 <= y <= 30):
        return (250, 250, 245, 255)
    # A star behind the T.
    if star(x, y + 4, 66, 15):
        return (255, 214, 110, 255)
    # Teal disc, darker towards the lower edge.
    k = 0.5 + 0.5 * (y / r_ring)
    return (int(20 + 30 * k), int(90 + 60 * k), int(110 + 50 * k), 255)


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # filter: none
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = px + (sx + 0.5) / SAMPLES - SIZE / 2
                    y = SIZE / 2 - (py + (sy + 0.5) / SAMPLES)
                    r, g, b, a = colour_at(x, y)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            alpha = acc[3] / (SAMPLES * SAMPLES)
            if acc[3] > 0:
                row += bytes([int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(round(alpha))])
            else:
                row += bytes([0, 0, 0, 0])
        rows.append(bytes(row))
    return b"".join(rows)


def png(width, height, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    with open(OUT, "wb") as f:
        f.write(png(SIZE, SIZE, render()))
