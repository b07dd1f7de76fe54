#!/usr/bin/env python3
"""Writes the slot machine's fruit symbols that the lobby art does not have (96x96 PNGs in content/UI/Lobby/Symbols).

Run from the repository root: python3 tools/art/make_fruit_symbols.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "UI", "Lobby", "Symbols")
SIZE, SS = 96, 3  # supersampled for smooth edges
OUTLINE = (40, 16, 30)


def write_png(path, w, h, pixels):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows += bytes(max(0, min(255, int(round(c)))) for c in pixels[y * w + x])

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def shaded(base, cx, cy, r):
    """Base colour lit from the upper left."""
    def colour(x, y):
        d = math.hypot(x - (cx - r * 0.35), y - (cy - r * 0.35)) / (r * 1.6)
        k = max(0.55, min(1.25, 1.25 - d))
        return tuple(min(255, c * k) for c in base)
    return colour


def render(name, shapes):
    """shapes: list of (inside(x, y), colour(x, y)) painted in order, each with a dark outline."""
    n = SIZE * SS
    canvas = [(0, 0, 0, 0)] * (n * n)
    for inside, colour in shapes:
        for y in range(n):
            for x in range(n):
                fx, fy = x / SS, y / SS
                if inside(fx, fy):
                    edge = not all(inside(fx + dx, fy + dy) for dx, dy in ((2.2, 0), (-2.2, 0), (0, 2.2), (0, -2.2)))
                    c = OUTLINE if edge else colour(fx, fy)
                    canvas[y * n + x] = (c[0], c[1], c[2], 255)
    out = []
    for y in range(SIZE):
        for x in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    r, g, b, a = canvas[(y * SS + sy) * n + x * SS + sx]
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            a = acc[3] / (SS * SS)
            out.append((acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], a) if acc[3] > 0 else (0, 0, 0, 0))
    write_png(os.path.join(ROOT, name + ".png"), SIZE, SIZE, out)


def leaf(cx, cy, rx, ry):
    return (ellipse(cx, cy, rx, ry), lambda x, y: (96, 190, 70))


def main():
    os.makedirs(ROOT, exist_ok=True)
    render("orange", [
        (ellipse(48, 52, 36, 35), shaded((255, 150, 30), 48, 52, 36)), leaf(60, 17, 13, 7)])
    render("plum", [(ellipse(48, 54, 30, 36), shaded((140, 60, 170), 48, 54, 34)), leaf(56, 14, 12, 6)])
    grapes = []
    for cx, cy in ((34, 34), (50, 34), (66, 34), (42, 50), (58, 50), (50, 66), (34, 52), (62, 66), (50, 82)):
        grapes.append((ellipse(cx, cy, 11, 11), shaded((120, 70, 200), cx, cy, 11)))
    render("grape", [leaf(50, 16, 14, 7)] + grapes)
    stripes = lambda x, y: (40, 140, 50) if int((x + 0.35 * y) / 9) % 2 == 0 else (90, 200, 80)
    render("melon", [(ellipse(48, 50, 38, 34), lambda x, y: tuple(c * max(0.6, 1.15 - math.hypot(x - 34, y - 36) / 70) for c in stripes(x, y)))])


if __name__ == "__main__":
    main()
