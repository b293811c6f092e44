#!/usr/bin/env python3
"""Writes assets/images/hero.png: a 64x32 sheet of two 32x32 frames (a face and a star), no dependencies."""
import struct, zlib, os

W, H = 64, 32

def pixel(x, y):
    fx, lx = divmod(x, 32)
    cx, cy = lx - 15.5, y - 15.5
    r2 = cx * cx + cy * cy
    if fx == 0:  # round yellow face with two eyes and a mouth
        if r2 > 15 * 15:
            return (0, 0, 0, 0)
        if (abs(cx + 5) < 2 and abs(cy + 4) < 2) or (abs(cx - 5) < 2 and abs(cy + 4) < 2):
            return (30, 30, 40, 255)
        if 6 < cy < 9 and abs(cx) < 7:
            return (160, 40, 40, 255)
        return (250, 210, 60, 255)
    # blue diamond
    if abs(cx) + abs(cy) > 15:
        return (0, 0, 0, 0)
    return (70, 140, 240, 255) if abs(cx) + abs(cy) > 8 else (200, 230, 255, 255)

def chunk(tag, data):
    c = struct.pack(">I", len(data)) + tag + data
    return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

raw = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(W)) for y in range(H))
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "assets", "images", "hero.png")
with open(out, "wb") as f:
    f.write(png)
print(f"wrote {out} ({len(png)} bytes)")
