#!/usr/bin/env python3
"""Writes the sample atlas image: a 64x32 RGBA PNG with two 32x32 round coins (a green idle one,
"coin_green", and an orange lit one, "coin_orange") on a transparent background.

Each coin is drawn from its base colour: a dark rim, a face lit from the top left, an engraved ring
and a shine. The very centre of the face keeps the base colour, so a picture of the game can be
checked on it. Edges are anti-aliased by 4x4 supersampling."""
import math
import struct
import sys
import zlib

WIDTH, HEIGHT = 64, 32
SPRITE = 32
LEFT = (0x3C, 0xB3, 0x71, 0xFF)   # sprite "coin_green"
RIGHT = (0xF2, 0x8C, 0x28, 0xFF)  # sprite "coin_orange"

RADIUS = 15.5       # the coin's edge
RIM = 13.6          # inside this, the face
RING_IN, RING_OUT = 10.2, 11.4  # the engraved ring
SAMPLES = 4


def chunk(kind: bytes, data: bytes) -> bytes:
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def scale(color, factor):
    return tuple(max(0, min(255, round(c * factor))) for c in color[:3])


def mix(a, b, t):
    return tuple(round(x + (y - x) * t) for x, y in zip(a, b))


def coin_point(base, dx: float, dy: float):
    """The colour of the coin at offset (dx, dy) from its centre, or None outside it."""
    r = math.hypot(dx, dy)
    if r > RADIUS:
        return None
    # Light from the top left: 0 at the centre, positive towards the light.
    light = -(dx + dy) / (2 * RADIUS)
    if r > RIM:
        return scale(base, 0.55 + 0.35 * light)
    if RING_IN <= r <= RING_OUT:
        return scale(base, 0.72 - 0.3 * light)
    face = scale(base, 1.0 + 0.45 * light)
    # A shine: a soft white spot towards the light.
    shine = math.hypot(dx + 6.0, dy + 6.0)
    if shine < 3.2:
        face = mix(face, (255, 255, 255), 0.55 * (1 - shine / 3.2))
    return face


def coin_pixel(base, px: int, py: int):
    """One pixel of a coin sprite, supersampled; RGBA."""
    colors = []
    for sy in range(SAMPLES):
        for sx in range(SAMPLES):
            dx = px + (sx + 0.5) / SAMPLES - SPRITE / 2
            dy = py + (sy + 0.5) / SAMPLES - SPRITE / 2
            c = coin_point(base, dx, dy)
            if c is not None:
                colors.append(c)
    if not colors:
        # Transparent, in the rim's colour so that filtering at the edge stays dark, not black.
        return scale(base, 0.55) + (0,)
    n = len(colors)
    rgb = tuple(round(sum(c[i] for c in colors) / n) for i in range(3))
    return rgb + (round(255 * n / (SAMPLES * SAMPLES)),)


def main(path: str) -> None:
    rows = bytearray()
    for y in range(HEIGHT):
        rows.append(0)  # filter: none
        for x in range(WIDTH):
            base = LEFT if x < SPRITE else RIGHT
            rows += bytes(coin_pixel(base, x % SPRITE, y))
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "coins.png")
