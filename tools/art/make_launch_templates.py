#!/usr/bin/env python3
"""Writes the launch template, the splash, its clips and the two update dialogs into content/ (run from the repository root)."""
import json, os
C = "content"

def rect(amin=(0.5,0.5), amax=None, pos=(0,0), size=(100,100), pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax or amin), "anchoredPosition": list(pos), "sizeDelta": list(size)}
    if pivot: r["pivot"] = list(pivot)
    return r

STRETCH = {"anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0], "anchoredPosition": [0,0]}

def node(name, r, comps=(), children=(), active=True, id=None):
    n = {"name": name, "layer": 5, "rect": r, "components": list(comps)}
    if children: n["children"] = list(children)
    if not active: n["active"] = False
    if id: n["id"] = id
    return n

def sprite(path): return {"asset": path, "sub": os.path.splitext(os.path.basename(path))[0]}

def image(path=None, color="#FFFFFFFF", type=None, raycast=False, id=None, extra=None):
    f = {"color": color, "raycastTarget": raycast}
    if path: f["sprite"] = sprite(path)
    if type: f["type"] = type
    if extra: f.update(extra)
    c = {"type": "Image", "fields": f}
    if id: c["id"] = id
    return c

def text(s, size, color="#FFFFFFFF", align="MiddleCenter", style=None, id=None, best=False):
    f = {"text": s, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False,
         "horizontalOverflow": "Overflow", "verticalOverflow": "Overflow"}
    if style: f["fontStyle"] = style
    c = {"type": "Text", "fields": f}
    if id: c["id"] = id
    return c

def shadow(color="#00000099", dist=(2,-3)): return {"type": "Shadow", "fields": {"effectColor": color, "effectDistance": list(dist)}}
def outline(color="#5A2A00FF", dist=(2,-2)): return {"type": "Outline", "fields": {"effectColor": color, "effectDistance": list(dist)}}

def button(name, r, label, size, colour, btn_sprite, label_colour="#FFFFFFFF", id=None, active=True, label_size=None):
    img_id = (id or name) + "_img"
    comps = [image(btn_sprite, colour, "Sliced", True, id=img_id),
             {"type": "Button", "id": id, "fields": {"targetGraphic": {"ref": "#" + img_id}}} if id else
             {"type": "Button", "fields": {"targetGraphic": {"ref": "#" + img_id}}}]
    return node(name, r, comps, [node("text", STRETCH, [text(label, label_size or size, label_colour, style="Bold"), shadow("#00000066", (1,-2))])], active=active)

L = "Launch/launch/"
bg = node("Background", STRETCH, [image(L + "bg.png", "#FFFFFFFF")])
glow = node("Glow", rect(pos=(0, 130), size=(900, 520)), [image(L + "glow.png", "#C070FF55")])
coins = [node("Coin%d" % i, rect(pos=p, size=(s, s)), [image(L + "coin.png")]) for i, (p, s) in enumerate([((-430, 170), 72), ((-500, 60), 48), ((440, 190), 60), ((505, 80), 84), ((-380, 250), 36)])]
logo = node("Logo", rect(pos=(0, 150), size=(900, 130)), [text("LUCKY REELS", 104, "#FFD54AFF", style="Bold"), outline("#7A3000FF", (3, -3)), shadow("#00000088", (4, -6))])
sub = node("Subtitle", rect(pos=(0, 62), size=(700, 40)), [text("S O C I A L   C A S I N O", 26, "#F4E6FFFF"), shadow("#00000066", (1, -2))])
fill = node("BarFill", {"anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [-8, -8], "anchoredPosition": [0,0]},
            [image(L + "bar_fill.png", "#FFFFFFFF", "Filled", id="fill", extra={"fillMethod": "Horizontal", "fillOrigin": 0, "fillAmount": 0}),
             {"type": "SmoothProgress", "id": "bar", "fields": {
                 "slider": {"ref": "#fill"}, "SlideTextDotRoot": {"ref": "#dotroot"}, "SlideTextDot": {"ref": "#dot"},
                 "SlideTextPercentRoot": {"ref": "#pctroot"}, "SlideTextPercent": {"ref": "#pct"}, "SlideTextWelcome": {"ref": "#welcome"}}}])
bar = node("Bar", rect(pos=(0, -190), size=(760, 34)), [image(L + "bar_back.png", "#FFFFFFFF", "Sliced")], [fill])
txt = node("BarText", rect(pos=(0, -240), size=(760, 40)), [], [
    node("DotRoot", STRETCH, [], [
        node("Label", rect(pos=(-115, 0), size=(300, 40)), [text("Loading", 28, "#FFFFFFFF", "MiddleRight"), shadow()]),
        node("Dots", rect(pos=(77, 0), size=(80, 40)), [text("..", 28, "#FFFFFFFF", "MiddleLeft", id="dot"), shadow()]),
    ], id="dotroot"),
    node("PercentRoot", STRETCH, [], [
        node("Label", rect(pos=(-160, 0), size=(300, 40)), [text("Downloading", 28, "#FFFFFFFF", "MiddleRight"), shadow()]),
        node("Amount", rect(pos=(150, 0), size=(300, 40)), [text("", 28, "#FFE68AFF", "MiddleLeft", id="pct"), shadow()]),
    ], active=False, id="pctroot"),
    node("Welcome", STRETCH, [text("Welcome! Good luck!", 30, "#FFE68AFF", style="Bold", id="welcome"), shadow()], active=False),
])
tip = node("Tip", rect(amin=(0.5, 0), pos=(0, 40), size=(900, 30)), [text("Tip: spin the daily wheel for free coins every day", 20, "#CDB8E6FF"), shadow()])
contact = button("ContactButton", rect(amin=(1, 0), pos=(-130, 60), size=(200, 60)), "Support", 24, "#7B4FD6FF", L + "button.png", id="contact", active=False)
fixb = button("FixButton", rect(amin=(0, 0), pos=(130, 60), size=(200, 60)), "Repair", 24, "#3E8E7EFF", L + "button.png", id="fixbutton", active=False)
board = node("Board", STRETCH, [], [glow] + coins + [logo, sub, bar, txt, tip, contact, fixb], id="board")

fix_root = node("root", rect(pos=(0, 0), size=(620, 360)), [image(L + "panel.png", "#2B1846F2", "Sliced", True)], [
    node("title", rect(pos=(0, 120), size=(560, 50)), [text("Repair Game Files", 36, "#FFD54AFF", style="Bold"), shadow()]),
    node("info", rect(pos=(0, 30), size=(540, 110)), [text("Repair checks every game file at the next start.\nThe game will close now.", 24, "#F0E6FFFF"), shadow()]),
    button("btn_cancel", rect(pos=(-140, -110), size=(220, 64)), "Repair", 26, "#3E8E7EFF", L + "button.png"),
    button("btn_logout", rect(pos=(140, -110), size=(220, 64)), "Cancel", 26, "#8A5A9EFF", L + "button.png"),
    button("btn_close", rect(pos=(285, 155), size=(56, 56)), "X", 26, "#C0392BFF", L + "button.png"),
])
fixtip = node("FixTip", STRETCH, [image(None, "#000000A0", raycast=True)], [fix_root], active=False, id="fixtip")

clips = [{"asset": L + n + ".anim"} for n in ("launch_open", "launch_close", "launch_loop", "launch_welcome")]
root = node("Launch", STRETCH, [
    {"type": "CanvasGroup"},
    {"type": "Animation", "id": "anim", "fields": {"playAutomatically": False}},
    {"type": "LaunchUIBehavior", "fields": {
        "SmoothProgress": {"ref": "#bar"}, "RootAnimation": {"ref": "#anim"}, "Board": {"ref": "#board"},
        "FixTip": {"ref": "FixTip", "component": "Transform"}, "ContactButton": {"ref": "#contact"}, "FixButton": {"ref": "#fixbutton"},
        "RootAnimationClips": clips, "AudioItems": [{"asset": L + "loading.wav"}],
        "FillAmountTimeOut": 0.3, "SliderExtraWaitTimeOut": 0, "CloseAnimationTimeOut": 1.0}},
], [bg, board, fixtip])

def write(path, obj):
    full = os.path.join(C, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")

write(L + "Launch.prefab", {"format": 1, "root": root})
# What the window shows from its first frame until the launch screen replaces it: the logo on its background.
write(L + "Splash.prefab", {"format": 1, "root": node("Splash", STRETCH, [], [bg, node("Board", STRETCH, [], [glow, logo, sub])])})

def anim(name, length, curves, wrap="Once"):
    return {"name": name, "length": length, "wrapMode": wrap, "frameRate": 60,
            "curves": [{"path": p, "property": prop, "interpolation": i, "keys": [{"t": t, "v": v} for t, v in keys]} for p, prop, i, keys in curves]}

write(L + "launch_open.anim", anim("launch_open", 0.5, [("", "alpha", "smooth", [(0, 0), (0.5, 1)])]))
write(L + "launch_close.anim", anim("launch_close", 0.8, [("", "alpha", "smooth", [(0, 1), (0.8, 0)]),
    ("Board", "localScale.x", "smooth", [(0, 1), (0.8, 1.06)]), ("Board", "localScale.y", "smooth", [(0, 1), (0.8, 1.06)])]))
write(L + "launch_loop.anim", anim("launch_loop", 2.0, [("Board/Glow", "color.a", "smooth", [(0, 0.33), (1, 0.5), (2, 0.33)])], "Loop"))
write(L + "launch_welcome.anim", anim("launch_welcome", 0.6, [("Board/BarText/Welcome", "localScale.x", "smooth", [(0, 0.8), (0.3, 1.1), (0.6, 1)]),
    ("Board/BarText/Welcome", "localScale.y", "smooth", [(0, 0.8), (0.3, 1.1), (0.6, 1)])]))

for p, b in [(L + "panel.png", [20, 20, 20, 20]), (L + "button.png", [22, 22, 22, 22]), (L + "bar_back.png", [12, 10, 12, 10]),
             ("UI/system_interface/images/panel.png", [20, 20, 20, 20]), ("UI/system_interface/images/button.png", [22, 22, 22, 22])]:
    write(p + ".sprite.json", {"border": b})

S = "UI/system_interface/images/"
def dialog(name, title, body, buttons):
    return {"format": 1, "root": node(name, STRETCH, [image(None, "#000000B0", raycast=True)], [
        node("root", rect(size=(660, 400)), [image(S + "panel.png", "#2B1846F5", "Sliced", True)], [
            node("title", rect(pos=(0, 140), size=(600, 56)), [text(title, 38, "#FFD54AFF", style="Bold"), shadow()]),
            node("info", rect(pos=(0, 35), size=(580, 130)), [text(body, 25, "#F0E6FFFF"), shadow()]),
        ] + buttons)])}

write("UI/system_interface/prefab/update.prefab", dialog("UpdateDialog", "New Version Available",
    "A new version of the game is ready.\nUpdate now for new slots and features.", [
    button("btn_download", rect(pos=(0, -120), size=(260, 70)), "Update", 30, "#2E9E4FFF", S + "button.png"),
    node("close_di", rect(pos=(300, 170), size=(70, 70)), [image(S + "button.png", "#00000080", "Sliced")]),
    button("btn_close", rect(pos=(300, 170), size=(58, 58)), "X", 28, "#C0392BFF", S + "button.png"),
]))
write("UI/system_interface/prefab/Disconnection_reconnection.prefab", dialog("SpaceFullDialog", "Storage Full",
    "Your device is running out of space.\nFree at least 50 MB and try again.", [
    button("btn_reconnect", rect(pos=(0, -120), size=(260, 70)), "Got It", 30, "#7B4FD6FF", S + "button.png"),
]))
