"""Night pictures of the scenes (windows and skies over the painted day ones), the day/night switch, the
room shade, and the dormitory's objects: curtain, bed screen pictures, medals, wardrobe, stickers, water.

    python3 daynight.py ../../content/art      (from tools/sceneart)

A night picture is drawn in the scene's own pixels around the centre of the window or sky it covers, so a
unit at that centre lines it up with the background; the day picture is the background itself.
"""
import random

import scenes as S
from svgkit import Sprite, P, write_sheet

NIGHT = "#1d2a52"
NIGHT_LOW = "#2e3f73"
MOON = "#fff4c2"
LIT = "#ffd96b"


def stars(s, x0, y0, w, h, n, seed):
    rnd = random.Random(seed)
    for _ in range(n):
        x, y = x0 + rnd.uniform(0.04, 0.96) * w, y0 + rnd.uniform(0.06, 0.9) * h
        r = rnd.choice((3, 4, 5))
        s.path(f"M{x} {y - r * 2} L{x + r * 0.6} {y - r * 0.6} L{x + r * 2} {y} L{x + r * 0.6} {y + r * 0.6} L{x} {y + r * 2} "
               f"L{x - r * 0.6} {y + r * 0.6} L{x - r * 2} {y} L{x - r * 0.6} {y - r * 0.6} Z", MOON, outline=False)


def moon(s, x, y, r):
    s.circle(x, y, r, MOON, outline=False)
    s.circle(x + r * 0.45, y - r * 0.25, r * 0.85, NIGHT, outline=False)


def night_window(name, x, y, w, h, frame=None, seed=1):
    """The window of scenes.window at (x, y) by night, drawn around its centre."""
    frame = frame or P["white"]
    cx, cy = x + w / 2, y + h / 2
    s = Sprite(name)
    x, y = x - cx, y - cy
    s.rect(x, y, w, h, NIGHT, r=18)
    stars(s, x, y, w, h * 0.45, 7, seed)
    moon(s, x + w * 0.78, y + h * 0.24, 26)
    s.rect(x + 10, y + h * 0.72, w - 20, h * 0.28 - 10, "#2f5a3a", outline=False)
    for i in range(3):
        bx = x + 20 + i * (w - 40) / 3
        by = y + h * 0.5 + (i % 2) * 20
        bw = (w - 60) / 3
        s.rect(bx, by, bw, h * 0.5 - 12 - (i % 2) * 20, ("#6b5a3a", "#6a4a5e", "#6e4e36")[i], r=6, outline=False)
        s.rect(bx + bw * 0.2, by + 14, bw * 0.22, 18, LIT, r=3, outline=False)
        s.rect(bx + bw * 0.58, by + 14, bw * 0.22, 18, LIT if i != 1 else "#4a3c30", r=3, outline=False)
    s.rect(x, y, w, h, "none", r=18)
    s.rect(x + w / 2 - 6, y, 12, h, frame, outline=False)
    s.rect(x, y + h / 2 - 6, w, 12, frame, outline=False)
    s.rect(x, y, w, h, "none", r=18)
    return s


def sky_band(name, x0, x1, y0, y1, seed, with_moon=False, extra=None, low=None, depth=None):
    """A night sky from x0 to x1 over a painted day sky, drawn around the centre of y0..y1; its lower colour
    reaches on down to `low` (the horizon) where the day sky goes on below y1; the extras may draw down to
    `depth` (what stands under the sky, dimmed). Bands of one sky whose dimming is half clear meet edge to
    edge: each reaches its picture's edge there, as an overlap would lay the dimming on twice and a clear
    margin inside one band draws a dark line where bilinear sampling blends it in."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    s = Sprite(name, pad=0)
    # one gradient from the top down to the horizon, in scene pixels, so the bands of one sky meet without a step
    grad = f"{name}_fade"
    s.raw(f'<linearGradient id="{grad}" gradientUnits="userSpaceOnUse" x1="0" y1="{y0 - cy}" x2="0" y2="{(low or y1) - cy}">'
          f'<stop offset="0" stop-color="{NIGHT}"/><stop offset="0.35" stop-color="{NIGHT}"/><stop offset="1" stop-color="{NIGHT_LOW}"/></linearGradient>')
    s.rect(x0 - cx, y0 - cy, x1 - x0, (low or y1) - y0, f"url(#{grad})", outline=False)
    stars(s, x0 - cx, y0 - cy, x1 - x0, (y1 - y0) * 0.8, int((x1 - x0) / 90), seed)
    if with_moon:
        # clear of the status badge in the screen's top left corner
        moon(s, x0 - cx + (x1 - x0) * 0.6, y0 - cy + 110, 60)
    if extra:
        extra(s, -cx, -cy)
    # the sprite is the band itself: what the extras draw past its ends is cut off
    s.box = [x0 - cx, y0 - cy, x1 - cx, (depth or low or y1) - cy]
    return s


def hq():
    out = [night_window(f"hq_win_night_{i + 1}", wx, -380, ww, wh, seed=i + 3) for i, (wx, ww, wh) in enumerate(S.HQ_WINDOWS)]
    out.append(doorway_night())
    out.append(door_glass_night())
    return out


def daynight_switch():
    """The day/night switch: a round plate with the sun by day and the moon by night, a sheet of its own, as it
    shows by day and the night sheet then goes unused."""
    out = []
    s = Sprite("daynight_plate")
    s.rect(-70, -90, 140, 180, P["steel"], r=30, hl=True)
    s.rect(-40, 50, 80, 24, P["greyDark"], r=10)
    out.append(s)
    s = Sprite("daynight_sun")
    s.circle(0, -10, 48, P["skyLight"], outline=False)
    for i in range(8):
        import math
        a = i * math.pi / 4
        s.line(math.cos(a) * 30, -10 + math.sin(a) * 30, math.cos(a) * 44, -10 + math.sin(a) * 44, P["orange"], 7)
    s.circle(0, -10, 24, P["yellow"])
    out.append(s)
    s = Sprite("daynight_moon")
    s.circle(0, -10, 48, NIGHT, outline=False)
    s.circle(-4, -10, 28, MOON)
    s.circle(10, -18, 24, NIGHT, outline=False)
    stars(s, -40, -50, 80, 80, 3, 9)
    out.append(s)
    return out


def doorway_night():
    """The view through the HQ's doorway to the training field by night, over the day view of the doorway's
    picture (pivot at the doorway's bottom centre)."""
    s = Sprite("doorway_to_field_night")
    arch = "M-140 0 L-140 -390 Q-140 -540 0 -540 Q140 -540 140 -390 L140 0 Z"
    s.path(arch, NIGHT)
    s.rect(-140, -260, 280, 140, NIGHT_LOW, outline=False)
    stars(s, -110, -470, 220, 190, 6, 71)
    moon(s, 50, -440, 30)
    s.path("M-137 -150 Q-40 -210 60 -160 Q110 -140 137 -160 L137 -3 L-137 -3 Z", "#2f5a3a", outline=False)
    s.rect(-137, -60, 274, 57, "#244a2c", outline=False)
    s.path(arch, "none")
    return s


def door_glass_night():
    """The glass of the headquarters' doors (scenes.props_hq: 180 x 140 at 420 px over the door's foot) by night,
    drawn around the glass's centre."""
    s = Sprite("hq_door_glass_night")
    s.rect(-90, -70, 180, 140, NIGHT, r=12)
    stars(s, -80, -60, 160, 60, 3, 81)
    s.rect(-84, 20, 168, 44, "#2f5a3a", r=8, outline=False)
    s.rect(-90, -70, 180, 140, "none", r=12)
    return s


def room_shade():
    """The flat shade that darkens a room, wide enough for every scene; rasterised coarsely, being one colour."""
    s = Sprite("room_shade", pad=0)
    s.rect(-2500, -600, 5000, 1200, "#101838", outline=False)
    return [s]


def hangar():
    s = Sprite("hangar_sky_night", pad=0)
    x0, y0, x1, y1 = -700, -330, 700, 120
    cx, cy = 0, (y0 + y1) / 2
    # the whole window opening, down to the foot of the runway the day shows through it
    s.rect(x0 - cx, y0 - cy, 1400, 570, NIGHT, r=24, outline=False)
    stars(s, x0 - cx, y0 - cy, 1400, 300, 16, 21)
    moon(s, 380, y0 - cy + 110, 50)
    s.rect(x0 - cx + 3, y1 - cy, 1394, 117, "#2c3140", r=20, outline=False)
    for x in range(-660, 700, 220):
        s.rect(x - cx, 172 - cy, 110, 16, "#7d8494", r=4, outline=False)
    s.rect(x0 - cx, y0 - cy, 1400, 570, "none", r=24)
    return [s]


def training():
    lo, hi = S.extent("training")
    mid = round((lo + hi) / 2)

    def tower(s, dx, dy):
        s.rect(1000 + dx, -360 + dy, 300, 560, P["red"], r=10, hl=True)
        for y in (-300, -160, -20):
            s.rect(1040 + dx, y + dy, 90, 90, LIT, r=8)
            s.rect(1170 + dx, y + dy, 90, 90, NIGHT_LOW if y == -160 else LIT, r=8)
        s.path(f"M{980 + dx} {-360 + dy} L{1150 + dx} {-470 + dy} L{1320 + dx} {-360 + dy} Z", P["redShade"])

    def field(a, b, more=None):
        # the hills and fence in front of the sky, dimmed: the night sky reaches down to the horizon behind them
        def draw(s, dx, dy):
            x0, x1 = lo, hi
            w = x1 - x0
            s.path(f"M{x0 + dx} {190 + dy} Q{x0 + w * 0.25 + dx} {60 + dy} {x0 + w * 0.5 + dx} {180 + dy} "
                   f"Q{x0 + w * 0.75 + dx} {80 + dy} {x1 + dx} {190 + dy} Z", "#2f5a3a", outline=False)
            s.rect(a + dx, 180 + dy, b - a, 10, "#3f7a3c", outline=False)
            for x in range(int(x0), int(x1), 60):
                if a - 14 <= x <= b:
                    s.rect(x + dx, 150 + dy, 14, 40, "#c9cfe0")
            s.rect(a + dx, 170 + dy, b - a, 12, "#c9cfe0", outline=False)
            if more:
                more(s, dx, dy)
        return draw

    return [sky_band("training_sky_night_1", lo, mid + 4, -540, -240, 31, with_moon=True, low=190, extra=field(lo, mid + 4)),
            sky_band("training_sky_night_2", mid - 4, hi, -540, -240, 32, low=190, extra=field(mid - 4, hi, tower))]


def garage():
    out = []
    for n, gx in enumerate((-1100, -250, 600)):
        s = Sprite(f"garage_win_night_{n + 1}")
        cx, cy = gx + 250, -155
        for i in range(4):
            x, y = gx + 60 + i * 100 - cx, -180 + abs(1.5 - i) * 20 - cy
            s.rect(x, y, 80, 50, NIGHT, r=6)
            if (i + n) % 2 == 0:
                s.circle(x + 40, y + 18, 5, MOON, outline=False)
        out.append(s)
    return out


def dorm():
    return [night_window("dorm_win_night", -300, -400, 460, 340, seed=41)]


def firehouse():
    lo, hi = S.extent("firehouse")
    mid = round((lo + hi) / 2)

    def roofs(a, b):
        def draw(s, dx, dy):
            for sx, sw, *_ in S.SHOPS:
                if sx + sw + 30 >= a and sx - 30 <= b:
                    s.path(f"M{sx - 30 + dx} {-250 + dy} L{sx + sw / 2 + dx} {-420 + dy} L{sx + sw + 30 + dx} {-250 + dy} Z", P["red"])
            # the hills, the shop fronts and the street under the night sky: dimmed, with the shop windows lit
            s.rect(a + dx, -262 + dy, b - a, 802, NIGHT, outline=False, opacity=0.42)
            for sx, *_ in S.SHOPS:
                if sx + 240 >= a and sx + 60 <= b:
                    s.rect(sx + 60 + dx, 40 + dy, 180, 160, LIT, r=12)
                    s.rect(sx + 145 + dx, 40 + dy, 10, 160, P["woodDark"], outline=False)
        return draw

    return [sky_band("firehouse_sky_night_1", lo, mid + 4, -540, -262, 51, with_moon=True, extra=roofs(lo, mid + 4), depth=540),
            sky_band("firehouse_sky_night_2", mid + 4, hi, -540, -262, 52, extra=roofs(mid + 4, hi), depth=540)]


NIGHTS = {"hq": hq, "aeroplane": hangar, "training": training, "garage": garage, "dorm": dorm, "firehouse": firehouse}


# ---------- the dormitory's objects (bottom-centre pivots unless noted)
def curtain():
    out = []
    s = Sprite("curtain_closed")   # centred on the window (460 x 340)
    for side in (-1, 1):
        x = -240 if side < 0 else 0
        s.rect(x, -190, 240, 390, P["pink"], r=20, hl=side < 0)
        for k in range(1, 4):
            s.line(x + k * 60, -170, x + k * 60, 180, "#e9739a", 5)
    s.rect(-310, -220, 660, 30, P["woodDark"], r=15)   # the painted rod, redrawn over the curtain
    out.append(s)
    s = Sprite("curtain_open")
    for x in (-330, 230):
        s.path(f"M{x} -190 L{x + 100} -190 Q{x + 70} 0 {x + 100} 200 L{x} 200 Z", P["pink"])
        s.rect(x + 10, -20, 80, 20, P["yellow"], r=8)
    s.rect(-310, -220, 660, 30, P["woodDark"], r=15)
    out.append(s)
    s = Sprite("window_sill")
    s.rect(-260, -30, 520, 36, P["white"], r=12, hl=True)
    s.rect(-230, 6, 460, 16, P["shade"], r=6, outline=False, opacity=0.2)
    out.append(s)
    return out


def bed_screen():
    """The four pictures of the screen by the bed (240 x 140, centred)."""
    out = []
    s = Sprite("su_wu2_1")
    s.rect(-120, -70, 240, 140, P["sky"], r=8, outline=False)
    s.circle(-60, -10, 30, P["yellow"], outline=False)
    s.rect(-120, 30, 240, 40, P["green"], r=8, outline=False)
    out.append(s)
    s = Sprite("su_wu2_2")
    s.rect(-120, -70, 240, 140, P["cream"], r=8, outline=False)
    s.rect(-70, -10, 140, 50, P["red"], r=10)
    s.circle(-40, 44, 16, P["black"])
    s.circle(40, 44, 16, P["black"])
    s.rect(20, -36, 40, 26, P["skyLight"], r=4)
    out.append(s)
    s = Sprite("su_wu2_3")
    s.rect(-120, -70, 240, 140, NIGHT, r=8, outline=False)
    stars(s, -110, -60, 220, 100, 8, 61)
    moon(s, 50, -20, 24)
    out.append(s)
    s = Sprite("su_wu2_4")
    s.rect(-120, -70, 240, 140, P["skyLight"], r=8, outline=False)
    S.flame(s, 0, 56, 0.9)
    s.rect(-100, 44, 200, 20, P["sky"], r=8, outline=False)
    out.append(s)
    s = Sprite("bed_screen")   # the set itself, hung on the wall by two brackets; pivot 60 px below its bottom centre
    for x in (-100, 70):
        s.rect(x, -270, 30, 40, P["greyDark"], r=6)
    s.rect(-150, -250, 300, 190, P["black"], r=16, hl=True)
    out.append(s)
    return out


MEDAL_COLOURS = [("red", "yellow"), ("blue", "orange"), ("green", "yellow"), ("purple", "white"), ("orange", "red"),
                 ("sky", "yellow"), ("pink", "white"), ("yellow", "red"), ("red", "sky"), ("navy", "yellow")]


def medals():
    import math
    out = []
    for i, (ribbon, face) in enumerate(MEDAL_COLOURS):
        for grey in (False, True):
            s = Sprite(f"medal_{101 + i}" + ("_grey" if grey else ""))
            rc = P["greyDark"] if grey else P[ribbon]
            fc = P["grey"] if grey else P[face]
            s.path("M-22 -46 L-8 -6 L8 -6 L22 -46 Z", rc)
            s.circle(0, 16, 30, fc, hl=not grey)
            # each medal has its own sign: a star with as many points as its place (3 to 12)
            n = 3 + i
            pts = []
            for k in range(2 * n):
                r = 17 if k % 2 == 0 else 8
                a = math.pi * k / n - math.pi / 2
                pts.append((math.cos(a) * r, 16 + math.sin(a) * r))
            s.poly(pts, P["greyDark"] if grey else P["white"] if face != "white" else P["yellow"], outline=not grey)
            out.append(s)
    s = Sprite("medal_board")   # the wall the medals hang on, pivot at its bottom centre
    s.rect(-195, -350, 490, 345, P["woodDark"], r=18)
    s.rect(-177, -332, 454, 309, P["cream"], r=10)
    out.append(s)
    return out


def wardrobe():
    out = []
    s = Sprite("wardrobe_inside")
    s.rect(-220, -620, 440, 620, P["woodDark"], r=20)
    s.rect(-196, -596, 392, 560, "#7a4a22", r=10, outline=False)
    s.rect(-196, -430, 392, 14, P["wood"], outline=False)
    s.line(-180, -560, 180, -560, P["steel"], 8)
    s.rect(-200, -40, 400, 30, P["woodDark"], r=10)
    out.append(s)
    s = Sprite("wardrobe_clothes")   # what hangs inside: shown with the door open
    for i, (x, col) in enumerate(((-130, P["red"]), (-40, P["yellow"]), (50, P["sky"]), (140, P["green"]))):
        s.line(x, -560, x, -540, P["grey"], 5)
        s.path(f"M{x - 40} -540 L{x + 40} -540 L{x + 34} -450 L{x - 34} -450 Z", col)
    s.rect(-170, -400, 120, 60, P["orange"], r=10)
    s.rect(30, -400, 140, 60, P["purple"], r=10)
    out.append(s)
    for side, sx in (("l", -1), ("r", 1)):
        s = Sprite(f"wardrobe_leaf_{side}")
        x = -220 if side == "l" else 0
        s.rect(x, -620, 220, 580, P["wood"], r=16, hl=True)
        s.circle(x + (190 if side == "l" else 30), -320, 12, P["yellow"])
        out.append(s)
        s = Sprite(f"wardrobe_leaf_open_{side}")
        x = -300 if side == "l" else 220
        s.rect(x, -620, 80, 580, P["woodLight"], r=14, hl=True)
        out.append(s)
    for name, col, draw in (("sticker_1", P["yellow"], "star"), ("sticker_2", P["red"], "truck"), ("sticker_3", P["pink"], "heart"),
                            ("sticker_4", P["green"], "leaf")):
        s = Sprite(name)
        s.circle(0, 0, 30, P["white"])
        if draw == "star":
            import math
            pts = [(math.cos(math.pi * k / 5 - math.pi / 2) * (22 if k % 2 == 0 else 10), math.sin(math.pi * k / 5 - math.pi / 2) * (22 if k % 2 == 0 else 10)) for k in range(10)]
            s.poly(pts, col)
        elif draw == "truck":
            s.rect(-20, -10, 40, 18, col, r=4)
            s.circle(-10, 10, 6, P["black"], outline=False)
            s.circle(10, 10, 6, P["black"], outline=False)
        elif draw == "heart":
            s.path("M0 16 L-18 -2 Q-22 -16 -10 -18 Q-2 -18 0 -8 Q2 -18 10 -18 Q22 -16 18 -2 Z", col)
        else:
            s.path("M-16 14 Q-18 -16 16 -16 Q18 14 -16 14 Z", col)
        out.append(s)
    s = Sprite("wardrobe_name_plate")   # the 'extra' under the stickers
    s.rect(-70, -18, 140, 36, P["cream"], r=10)
    s.rect(-50, -4, 100, 8, P["woodDark"], r=4, outline=False)
    out.append(s)
    s = Sprite("water_drops")   # a puddle, centred
    s.ellipse(0, 0, 150, 34, P["skyLight"], opacity=0.9)
    s.ellipse(-40, -6, 50, 10, P["white"], outline=False, opacity=0.6)
    for x, y in ((90, -40), (120, -20), (-110, -30)):
        s.circle(x, y, 9, P["sky"])
    out.append(s)
    return out


def build(root):
    for scene, fn in NIGHTS.items():
        write_sheet(f"{root}/images/vunuscene/{scene}/night.svg", fn())
    write_sheet(f"{root}/images/vunuscene/hq/daynight.svg", daynight_switch())
    shade = f"{root}/images/vunuscene/hq/shade.svg"
    write_sheet(shade, room_shade())
    with open(shade) as f:
        text = f.read()
    with open(shade, "w") as f:
        f.write(text.replace("<svg ", '<svg data-scale="0.05" ', 1))
    d = f"{root}/images/vunuscene/dorm"
    write_sheet(f"{d}/su_wu2.svg", bed_screen())
    write_sheet(f"{d}/su_wu6.svg", medals())
    write_sheet(f"{d}/curtain.svg", curtain())
    write_sheet(f"{d}/wardrobe.svg", wardrobe())


if __name__ == "__main__":
    import sys
    build(sys.argv[1] if len(sys.argv) > 1 else "out")
