#!/usr/bin/env python3
"""Paints maps/field.png, the map screen's 40x22 cell map (one pixel per cell, dark = blocked), no dependencies.
Turn it into the shipped archive with:
  dotnet run --project tools/Korin.Tools -- build-map content/demo/maps/field.png content/demo/assets/maps/field.bytes --node-size 20
"""
import struct, zlib, os

W, H = 40, 22

def blocked(x, y):
    # y counts from the top row of the image, which is the map's highest row.
    if 9 <= x <= 10 and 3 <= y <= 18:          # a long wall with a gap at the top and the bottom
        return True
    if 19 <= x <= 28 and 10 <= y <= 11:        # a horizontal wall in the middle
        return True
    if 24 <= x <= 25 and 0 <= y <= 7:          # a wall hanging from the top edge
        return True
    if 15 <= x <= 17 and 15 <= y <= 20:        # a block near the bottom
        return True
    if (x - 33) ** 2 + (y - 16) ** 2 <= 9:     # a round pond on the right
        return True
    if 31 <= x <= 38 and y == 5:               # a fence on the right
        return True
    return False

def pixel(x, y):
    return (30, 30, 30, 255) if blocked(x, y) else (230, 230, 230, 255)

def chunk(tag, data):
    c = struct.pack(">I", len(data)) + tag + data
    return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

raw = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(W)) for y in range(H))
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "maps", "field.png")
with open(out, "wb") as f:
    f.write(png)
print(f"wrote {out} ({len(png)} bytes)")
