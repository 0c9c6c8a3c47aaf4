#!/usr/bin/env python3
"""Draws the letter tile and answer field sprites of the puzzle board (RGBA PNG, no dependencies).

The tile is drawn in its own colour because the board tints tiles white: white letters on a coloured tile.
Usage: python3 tools/make_tiles.py assets/sprites
"""
import struct
import sys
import zlib

SIZE = 128
SS = 4  # supersampling per axis


def rounded(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and x0 <= x <= x1 and y0 <= y <= y1


def draw(shade):
    rows = []
    for py in range(SIZE):
        row = bytearray()
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = px + (sx + 0.5) / SS
                    y = py + (sy + 0.5) / SS
                    c = shade(x, y)
                    if c is None:
                        continue
                    a = c[3]
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if acc[3] > 0:
                rgb = [acc[i] / acc[3] for i in range(3)]
            else:
                rgb = [0, 0, 0]
            row += bytes([round(rgb[0]), round(rgb[1]), round(rgb[2]), round(a * 255)])
        rows.append(bytes(row))
    return rows


def tile(x, y):
    # body with a darker lip at the bottom for depth
    if not rounded(x, y, 4, 4, 124, 124, 24):
        return None
    if not rounded(x, y, 4, 4, 124, 114, 24):
        return (38, 86, 170, 1.0)
    t = (y - 4) / 110
    top = (92, 156, 240)
    bottom = (58, 118, 214)
    c = tuple(top[i] + (bottom[i] - top[i]) * t for i in range(3))
    if y < 20 and rounded(x, y, 14, 9, 114, 40, 14):
        c = tuple(min(255, v + 18) for v in c)
    return (*c, 1.0)


def field(x, y):
    if not rounded(x, y, 6, 6, 122, 122, 22):
        return None
    if not rounded(x, y, 11, 11, 117, 117, 18):
        return (255, 255, 255, 0.85)
    return (40, 52, 92, 0.42)


def write_png(path, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    ihdr = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "assets/sprites"
    write_png(f"{out}/letter_tile.png", draw(tile))
    write_png(f"{out}/answer_field.png", draw(field))
