#!/usr/bin/env python3
"""Writes the launch screen's pictures and its sound into content/ (plain zlib PNGs, a PCM WAV).

Run from the repository root: python3 tools/art/make_launch_art.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = (max(0, min(255, int(round(c)))) for c in pixel(x, y))
            rows += bytes((r, g, b, a))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c0, c1, t):
    return tuple(lerp(a, b, t) for a, b in zip(c0, c1))


def rounded_alpha(x, y, w, h, r):
    """Coverage of a rounded rectangle at pixel centre (x+0.5, y+0.5)."""
    px, py = x + 0.5, y + 0.5
    cx = min(max(px, r), w - r)
    cy = min(max(py, r), h - r)
    d = math.hypot(px - cx, py - cy)
    return max(0.0, min(1.0, r - d + 0.5))


def background(x, y):
    # Deep violet at the top to midnight blue at the bottom, a soft light in the upper middle.
    t = y / 89.0
    c = mix((58, 18, 96), (10, 14, 40), t)
    d = math.hypot((x - 80) / 80.0, (y - 30) / 45.0)
    glow = max(0.0, 1.0 - d) ** 2 * 0.55
    c = mix(c, (150, 70, 190), glow)
    return c + (255,)


def panel(x, y):
    a = rounded_alpha(x, y, 64, 64, 18)
    shade = lerp(255, 225, y / 63.0)
    return (shade, shade, shade, 255 * a)


def bar_back(x, y):
    a = rounded_alpha(x, y, 48, 24, 12)
    inner = rounded_alpha(x - 2, y - 2, 44, 20, 10) if 2 <= x < 46 and 2 <= y < 22 else 0
    c = mix((120, 90, 40), (20, 12, 30), inner)
    return c + (255 * a,)


def bar_fill(x, y):
    a = rounded_alpha(x, y, 256, 20, 10)
    t = y / 19.0
    c = mix((255, 236, 140), (230, 150, 20), t)
    shine = max(0.0, 1.0 - abs(t - 0.25) * 5) * 0.4
    c = mix(c, (255, 255, 255), shine)
    return c + (255 * a,)


def button(x, y):
    a = rounded_alpha(x, y, 64, 64, 20)
    t = y / 63.0
    c = mix((255, 255, 255), (200, 200, 200), t)
    edge = 1 - rounded_alpha(x - 3, y - 3, 58, 58, 17) if 3 <= x < 61 and 3 <= y < 61 else 1
    c = mix(c, (150, 150, 150), edge * 0.6)
    return c + (255 * a,)


def coin(x, y):
    px, py = x + 0.5 - 32, y + 0.5 - 32
    d = math.hypot(px, py)
    a = max(0.0, min(1.0, 30 - d + 0.5))
    rim = 1.0 if d > 24 else 0.0
    light = 0.5 + 0.5 * (-(px + py) / 45.0)
    c = mix((200, 120, 10), (255, 230, 120), max(0.0, min(1.0, light)))
    if rim == 0:
        c = mix(c, (240, 170, 30), 0.5)
    star = abs(px) + abs(py) < 11 and rim == 0
    if star:
        c = (255, 250, 210)
    return c + (255 * a,)


def glow(x, y):
    d = math.hypot(x + 0.5 - 32, y + 0.5 - 32) / 32.0
    a = max(0.0, 1.0 - d) ** 2
    return (255, 255, 255, 255 * a)


def wav(path, seconds=0.45, rate=16000):
    n = int(seconds * rate)
    frames = bytearray()
    for i in range(n):
        t = i / rate
        env = min(1.0, t * 60) * math.exp(-t * 7)
        f = 880 if t < 0.15 else 1320
        v = env * 0.35 * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t))
        frames += struct.pack("<h", int(max(-1, min(1, v)) * 32767))
    header = b"RIFF" + struct.pack("<I", 36 + len(frames)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(frames))
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(header + frames)


if __name__ == "__main__":
    png("Launch/launch/bg.png", 160, 90, background)
    png("Launch/launch/bar_back.png", 48, 24, bar_back)
    png("Launch/launch/bar_fill.png", 256, 20, bar_fill)
    png("Launch/launch/coin.png", 64, 64, coin)
    png("Launch/launch/glow.png", 64, 64, glow)
    png("UI/system_interface/images/panel.png", 64, 64, panel)
    png("UI/system_interface/images/button.png", 64, 64, button)
    png("Launch/launch/button.png", 64, 64, button)
    png("Launch/launch/panel.png", 64, 64, panel)
    wav("Launch/launch/loading.wav")
