#!/usr/bin/env python3
"""Writes the sample atlas image: a 64x32 RGBA PNG with two 32x32 sprites (a green one and an orange one)."""
import struct
import sys
import zlib

WIDTH, HEIGHT = 64, 32
LEFT = (0x3C, 0xB3, 0x71, 0xFF)   # sprite "coin_green"
RIGHT = (0xF2, 0x8C, 0x28, 0xFF)  # sprite "coin_orange"


def chunk(kind: bytes, data: bytes) -> bytes:
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main(path: str) -> None:
    rows = bytearray()
    for y in range(HEIGHT):
        rows.append(0)  # filter: none
        for x in range(WIDTH):
            r, g, b, a = LEFT if x < WIDTH // 2 else RIGHT
            # A one-pixel dark border makes each sprite's rectangle visible.
            if x in (0, WIDTH // 2 - 1, WIDTH // 2, WIDTH - 1) or y in (0, HEIGHT - 1):
                r, g, b = r // 3, g // 3, b // 3
            rows += bytes((r, g, b, a))
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "coins.png")
