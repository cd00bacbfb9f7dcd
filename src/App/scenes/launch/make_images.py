#!/usr/bin/env python3
"""Writes the launch screen's pictures: the background gradient and the white rounded shapes that
the scene tints (panels, buttons, the progress bar's track and fill, the tick box)."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def write_png(name, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows += bytes(pixel(x, y))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(png)


def mix(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def background():
    top, middle, bottom = (0x10, 0x25, 0x45), (0x1C, 0x4E, 0x6B), (0x2B, 0x7A, 0x6F)

    def pixel(x, y):
        t = y / 511
        rgb = mix(top, middle, t / 0.55) if t < 0.55 else mix(middle, bottom, (t - 0.55) / 0.45)
        return rgb + (255,)

    write_png("background.png", 4, 512, pixel)


def rounded(name, size, radius):
    def pixel(x, y):
        # Distance outside the rounded square, sampled at the pixel centre, gives a soft 1 px edge.
        cx = min(max(x + 0.5, radius), size - radius)
        cy = min(max(y + 0.5, radius), size - radius)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) - radius
        alpha = max(0.0, min(1.0, 0.5 - d))
        return (255, 255, 255, round(alpha * 255))

    write_png(name, size, size, pixel)


def glow():
    def pixel(x, y):
        d = math.hypot(x - 63.5, y - 63.5) / 64
        alpha = max(0.0, 1 - d) ** 2
        return (255, 255, 255, round(alpha * 255))

    write_png("glow.png", 128, 128, pixel)


def tick():
    def pixel(x, y):
        # A check mark: two thick strokes.
        def near(ax, ay, bx, by, w):
            px, py = x + 0.5, y + 0.5
            vx, vy = bx - ax, by - ay
            t = max(0, min(1, ((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy)))
            return math.hypot(px - (ax + t * vx), py - (ay + t * vy)) < w

        on = near(12, 34, 26, 48, 5) or near(26, 48, 52, 16, 5)
        return (255, 255, 255, 255 if on else 0)

    write_png("tick.png", 64, 64, pixel)


if __name__ == "__main__":
    background()
    rounded("panel.png", 96, 36)
    rounded("pill.png", 64, 32)
    glow()
    tick()
