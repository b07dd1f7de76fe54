#!/usr/bin/env python3
"""Writes the sample bonus wheel's pictures and its two templates (wheel panel, coin bar) into content/Wheels.

Run from the repository root: python3 tools/art/make_wheel_art.py
The wheel's sector k (1..8) is centred at 90 + (k - 1) * 45 degrees, counter-clockwise from the right, so a turn
of -(k - 1) * 45 degrees brings it under the pointer at the top; SECTOR_COLOURS is what the window test samples.
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_launch_art import png  # noqa: E402

OUT = "Wheels"
SIZE = 256
SECTOR_COLOURS = [(230, 57, 70), (244, 162, 54), (250, 222, 60), (76, 190, 90),
                  (40, 180, 190), (60, 110, 230), (140, 80, 210), (230, 90, 180)]
PRIZES = [1, 5, 2, 10, 3, 8, 4, 20]


def wheel(x, y):
    c = SIZE / 2.0
    dx, dy = x + 0.5 - c, c - (y + 0.5)
    r = math.hypot(dx, dy)
    edge = max(0.0, min(1.0, 127.0 - r))
    if r > 118:
        return (255, 205, 70, 255 * edge)  # gold rim
    if r < 16:
        return (255, 225, 120, 255)  # hub
    angle = (math.degrees(math.atan2(dy, dx)) - 90 + 22.5) % 360
    k = int(angle // 45)
    within = angle - k * 45
    arc = min(within, 45 - within) * math.pi / 180 * r  # distance to a sector edge in pixels
    col = SECTOR_COLOURS[k]
    if arc < 1.5:
        return (255, 250, 235, 255)
    shade = 1.0 - 0.25 * (r / 118.0)
    return tuple(v * shade for v in col) + (255,)


def pointer(x, y):
    # A downward triangle with a dark edge.
    w = 32
    half = (w - (y + 0.5)) / 2.0
    d = abs(x + 0.5 - w / 2.0)
    if half <= 0 or d > half:
        return (0, 0, 0, 0)
    if half - d < 2 or y < 2:
        return (90, 30, 0, 255)
    return (255, 225, 80, 255)


STRETCH = {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}


def rect(pos=(0, 0), size=(100, 100), amin=(0.5, 0.5), amax=None, pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax or amin), "anchoredPosition": list(pos), "sizeDelta": list(size)}
    if pivot:
        r["pivot"] = list(pivot)
    return r


def node(name, r, comps=(), children=(), active=True, id=None, rotation=None):
    n = {"name": name, "layer": 5, "rect": r, "components": list(comps)}
    if rotation is not None:
        n["rect"]["rotation"] = [0, 0, rotation]
    if children:
        n["children"] = list(children)
    if not active:
        n["active"] = False
    if id:
        n["id"] = id
    return n


def image(path=None, color="#FFFFFFFF", raycast=False, id=None):
    f = {"color": color, "raycastTarget": raycast}
    if path:
        f["sprite"] = {"asset": path, "sub": os.path.splitext(os.path.basename(path))[0]}
    c = {"type": "Image", "fields": f}
    if id:
        c["id"] = id
    return c


def text(s, size, color="#FFFFFFFF"):
    return {"type": "Text", "fields": {"text": s, "fontSize": size, "color": color, "alignment": "MiddleCenter",
                                       "raycastTarget": False, "horizontalOverflow": "Overflow", "verticalOverflow": "Overflow"}}


def shadow():
    return {"type": "Shadow", "fields": {"effectColor": "#00000099", "effectDistance": [1, -1]}}


def curve(*points):
    # Linear pieces through (time, value) points; each curve reaches 1 before its end and holds there, so the
    # last frame of a turn shows the full turn.
    keys = []
    for i, (t, v) in enumerate(points):
        slope_in = 0.0 if i == 0 else (v - points[i - 1][1]) / (t - points[i - 1][0])
        slope_out = 0.0 if i == len(points) - 1 else (points[i + 1][1] - v) / (points[i + 1][0] - t)
        keys.append({"time": t, "value": v, "inTangent": slope_in, "outTangent": slope_out})
    return {"keys": keys}


def write(path, data):
    full = os.path.join("content", OUT, path)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(data, indent=1) + "\n")


def main():
    os.makedirs(os.path.join("content", OUT), exist_ok=True)
    png(OUT + "/wheel.png", SIZE, SIZE, wheel)
    png(OUT + "/pointer.png", 32, 32, pointer)

    labels = [node("Prize%d" % (k + 1), rect(pos=(-math.sin(math.radians(45 * k)) * 46, math.cos(math.radians(45 * k)) * 46), size=(40, 24)),
                   [text(str(p), 18), shadow()], rotation=45 * k) for k, p in enumerate(PRIZES)]
    curves = [curve((0, 0), (0.5, 0.85), (0.9, 1), (1, 1)), curve((0, 0), (0.3, 0.6), (0.7, 0.97), (0.9, 1), (1, 1))]
    wheel_node = node("Wheel", rect(pos=(0, 25), size=(150, 150)), [
        image(OUT + "/wheel.png", raycast=True, id="wheelimg"),
        {"type": "Button", "fields": {"targetGraphic": {"ref": "#wheelimg"}, "transition": "None"}},
        {"type": "Tavro.BonusWheel", "fields": {"animationCurves": curves, "duration": 2.5, "prizeCount": 8, "round": 3}},
    ], labels)
    panel = node("BonusWheelPanel", rect(size=(170, 230)), [], [
        wheel_node,
        node("Pointer", rect(pos=(0, 100), size=(24, 24)), [image(OUT + "/pointer.png")]),
        node("Caption", rect(pos=(0, -98), size=(170, 24)), [text("TAP THE WHEEL", 16, "#E8D8FFFF"), shadow()]),
    ])
    write("BonusWheel.prefab", {"format": 1, "root": panel})

    bar = node("CoinBar", rect(size=(150, 16)), [
        image(None, "#1A0830E6"),
        {"type": "Slider", "fields": {"fillRect": {"ref": "Fill", "component": "RectTransform"}, "maxValue": 30, "interactable": False}},
        {"type": "RiruRovoDirora.CoinSlideBar", "fields": {
            "effectPrefab": {"ref": "#coin"}, "effectAttachPoint": {"ref": "Coins"}, "moveDuration": 0.5, "interval": 0.1}},
    ], [
        node("Fill", {"anchorMin": [0, 0], "anchorMax": [0, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}, [image(None, "#FFD54AFF")]),
        node("Coins", STRETCH),
        node("Coin", rect(size=(20, 20)), [image("UI/Common/coin.png")], active=False, id="coin"),
    ])
    write("CoinBar.prefab", {"format": 1, "root": bar})


if __name__ == "__main__":
    main()
