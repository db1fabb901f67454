#!/usr/bin/env python3
"""Writes assets/desktop/reversi.png: the window's icon (the four starting stones on green felt),
drawn as the window draws it, for the desktop entry. Run it again after changing the design."""
import struct
import sys
import zlib

SIZE = 64
FELT = (24, 110, 64, 255)
WHITE = (240, 238, 228, 255)
BLACK = (28, 30, 32, 255)
STONES = [(19, 19, WHITE), (45, 19, BLACK), (19, 45, BLACK), (45, 45, WHITE)]


def pixel(x, y):
    for cx, cy, colour in STONES:
        if (x - cx) ** 2 + (y - cy) ** 2 <= 12 ** 2:
            return colour
    return FELT if 2 <= x < 62 and 2 <= y < 62 else (0, 0, 0, 0)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


rows = b"".join(b"\0" + bytes(v for x in range(SIZE) for v in pixel(x, y)) for y in range(SIZE))
png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
out = sys.argv[1] if len(sys.argv) > 1 else "assets/desktop/reversi.png"
with open(out, "wb") as f:
    f.write(png)
print(f"{out}: {len(png)} bytes")
