"""Checks a screenshot of the game: a PNG with more than 16 sampled colours; with --puzzle, also the puzzle
screen's layout (the picture card mostly white, the letter tiles' band mostly their blue), which no other
screen has."""
import struct
import sys
import zlib


def load(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, w, h, ctype = 8, b"", 0, 0, 0
    while pos < len(data):
        n = struct.unpack(">I", data[pos:pos + 4])[0]
        kind = data[pos + 4:pos + 8]
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    bpp = {2: 3, 6: 4}[ctype]
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[i]
        i += 1
        line = bytearray(raw[i:i + stride])
        i += stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = line
        rows.append(bytes(line))
    return w, h, bpp, rows


def main():
    path = sys.argv[1]
    w, h, bpp, rows = load(path)
    pixel = lambda x, y: rows[y][x * bpp:x * bpp + 3]
    colours = {bytes(pixel(x, y)) for y in range(0, h, 8) for x in range(0, w, 8)}
    print(f"screenshot {w}x{h}, {len(colours)} sampled colours")
    assert len(colours) > 16, "the screenshot is blank or a single colour"
    if "--puzzle" in sys.argv:
        def share(x0, y0, x1, y1, test):
            hits = [test(*pixel(x, y)) for y in range(int(y0 * h), int(y1 * h), 2) for x in range(int(x0 * w), int(x1 * w), 2)]
            return sum(hits) / len(hits)
        card = share(0.28, 0.11, 0.72, 0.38, lambda r, g, b: r > 240 and g > 240 and b > 240)
        tiles = share(0.05, 0.62, 0.95, 0.80, lambda r, g, b: b > r + 80 and b > g + 40)
        print(f"picture card {card:.0%} white, tile band {tiles:.0%} tile blue")
        assert card > 0.4 and tiles > 0.2, "the screenshot does not show the puzzle"


main()
