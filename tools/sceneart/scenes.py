"""The seven scene backgrounds and the plain objects that make each scene recognisable."""
from svgkit import Sprite, P, write_sheet

H = 1080
# scene bundle -> the camera's x range in world units (vunuScene camRange)
SCENES = {
    "hq": (-8.5, 15.5), "aeroplane": (-5, 5), "training": (-12.5, 6), "machine": (-4, 9),
    "garage": (-5, 15), "dorm": (-4, 4), "firehouse": (-8, 8),
}
# how far past either end of its range a swipe may run the camera: every background covers it
RUBBER_BAND = {name: 2.0 for name in SCENES}
HALF_SCREEN = 9.6


def extent(name):
    """The background's left and right edge in pixels: the screen at both ends of the camera range."""
    lo, hi = SCENES[name]
    band = RUBBER_BAND.get(name, 0.0)
    return float(round((lo - HALF_SCREEN - band) * 100)), float(round((hi + HALF_SCREEN + band) * 100))


def cloud(s, x, y, k=1.0):
    for dx, dy, r in ((0, 0, 40), (40, -18, 50), (90, 0, 40), (45, 12, 38)):
        s.circle(x + dx * k, y + dy * k, r * k, P["white"], outline=False)


def flame(s, x, y, k=1.0):
    s.path(f"M{x} {y} Q{x - 50 * k} {y - 10 * k} {x - 36 * k} {y - 60 * k} Q{x - 20 * k} {y - 90 * k} {x} {y - 110 * k} Q{x + 10 * k} {y - 70 * k} {x + 30 * k} {y - 80 * k} Q{x + 54 * k} {y - 30 * k} {x} {y} Z", P["yellow"])
    s.path(f"M{x} {y - 8 * k} Q{x - 22 * k} {y - 16 * k} {x - 12 * k} {y - 44 * k} L{x} {y - 64 * k} L{x + 14 * k} {y - 40 * k} Q{x + 24 * k} {y - 18 * k} {x} {y - 8 * k} Z", P["orange"], outline=False)


def sign(s, x, y, kind):
    if kind == "ICE":
        s.path(f"M{x - 30} {y - 10} L{x + 30} {y - 10} L{x} {y + 60} Z", P["yellowShade"])
        s.circle(x, y - 30, 36, P["white"], hl=True)
    elif kind == "POP":
        for dx, dy in ((-20, -20), (18, -28), (0, -4), (-30, 6), (28, 4)):
            s.circle(x + dx, y + dy, 20, P["cream"])
    elif kind == "BAKE":
        s.ellipse(x, y, 70, 36, P["woodLight"], hl=True)
        for dx in (-30, 0, 30):
            s.line(x + dx - 10, y - 20, x + dx + 10, y + 10, P["woodDark"], 5)
    elif kind == "SHOP":
        s.rect(x - 50, y - 30, 100, 80, P["white"], r=10)
        s.stroke_path(f"M{x - 26} {y - 30} Q{x} {y - 80} {x + 26} {y - 30}", None, 6)


def bg_base(name, ext, wall, floor, floor_h=260):
    s = Sprite(f"bg_{name}", pad=0)
    x0, y0 = ext[0], -H / 2
    w = ext[1] - ext[0]
    s.rect(x0, y0, w, H, wall, outline=False)
    s.rect(x0, H / 2 - floor_h, w, floor_h, floor, outline=False)
    s.rect(x0, H / 2 - floor_h - 14, w, 14, P["shade"], outline=False, opacity=0.18)
    return s, x0, y0


def window(s, x, y, w, h, frame=None):
    frame = frame or P["white"]
    s.rect(x, y, w, h, P["sky"], r=18)
    cloud(s, x + w * 0.2, y + h * 0.35, 0.6)
    s.rect(x + 10, y + h * 0.72, w - 20, h * 0.28 - 10, P["green"], outline=False)
    for i in range(3):
        bx = x + 20 + i * (w - 40) / 3
        s.rect(bx, y + h * 0.5 + (i % 2) * 20, (w - 60) / 3, h * 0.5 - 12 - (i % 2) * 20, (P["yellow"], P["pink"], P["orange"])[i], r=6, outline=False)
    s.rect(x, y, w, h, "none", r=18)
    s.rect(x + w / 2 - 6, y, 12, h, frame, outline=False)
    s.rect(x, y + h / 2 - 6, w, 12, frame, outline=False)
    s.rect(x, y, w, h, "none", r=18)


# the headquarters' windows (left edge, width, height in pixels, tops 380 px above the centre): the map board
# hangs clear between the first two; the first is low enough to clear the red door and the bookshelf below it
HQ_WINDOWS = ((-1230, 360, 150), (-330, 330, 300), (700, 420, 300))


def bg_hq(ext, name):
    s, x0, y0 = bg_base(name, ext, P["wall"], P["woodLight"])
    x1 = ext[1]
    w = x1 - x0
    s.rect(x0, 120, w, 160, P["wallDark"], outline=False)  # wainscot
    for x in range(int(x0), int(x1), 180):
        s.rect(x, 280, 180, 260, P["woodLight"] if (x // 180) % 2 else P["wood"], outline=False, opacity=0.9)
        s.line(x, 280, x, 540, P["woodDark"], 4)
    for wx, ww, wh in HQ_WINDOWS:
        window(s, wx, -380, ww, wh)
    s.rect(-260, -520, 520, 110, P["red"], r=24)
    flame(s, 0, -418, 1.0)
    s.circle(-190, -465, 26, P["yellow"])
    s.circle(190, -465, 26, P["yellow"])
    return s


def bg_hangar(ext, name):
    s, x0, y0 = bg_base(name, ext, P["steel"], P["concrete"], 300)
    x1 = ext[1]
    w = x1 - x0
    for x in range(int(x0), int(x1), 160):
        s.rect(x, -540, 10, 780, P["grey"], outline=False)
    s.path(f"M{x0} -540 L{x1} -540 L{x1} -470 Q0 -400 {x0} -470 Z", P["greyDark"], outline=False)
    s.rect(-700, -330, 1400, 570, P["sky"], r=24)
    cloud(s, -500, -220, 1.0)
    cloud(s, 260, -260, 0.8)
    s.rect(-700, 120, 1400, 120, P["asphalt"], outline=False)
    for x in range(-660, 700, 220):
        s.rect(x, 172, 110, 16, P["white"], r=4, outline=False)
    s.rect(-700, -330, 1400, 570, "none", r=24)
    for x in range(int(x0) + 60, int(x1), 320):
        s.rect(x, 330, 160, 22, P["yellow"], r=6, outline=False)
    return s


def bg_training(ext, name):
    s, x0, y0 = bg_base(name, ext, P["skyLight"], P["green"], 360)
    x1 = ext[1]
    w = x1 - x0
    s.rect(x0, -540, w, 300, P["sky"], outline=False)
    s.circle(-1300, -380, 90, P["yellow"], hl=True)  # the sun stays over the field, clear of the doorway
    for cx in (-900, -100, 700, 1300):
        cloud(s, cx, -360, 1.1)
    s.path(f"M{x0} 190 Q{x0 + w * 0.25} 60 {x0 + w * 0.5} 180 Q{x0 + w * 0.75} 80 {x1} 190 Z", P["greenShade"], outline=False)
    s.rect(x0, 180, w, 360, P["green"], outline=False)
    for x in range(int(x0), int(x1), 60):
        s.rect(x, 150, 14, 70, P["white"], r=5)
    s.rect(x0, 170, w, 12, P["white"], outline=False)
    # training tower
    s.rect(1000, -360, 300, 560, P["red"], r=10, hl=True)
    for y in (-300, -160, -20):
        s.rect(1040, y, 90, 90, P["sky"], r=8)
        s.rect(1170, y, 90, 90, P["sky"], r=8)
    s.path("M980 -360 L1150 -470 L1320 -360 Z", P["redShade"])
    s.ellipse(0, 400, 700, 90, P["sand"], outline=False)
    return s


def bg_machineroom(ext, name):
    s, x0, y0 = bg_base(name, ext, P["machineWall"], P["greyDark"], 240)
    x1 = ext[1]
    w = x1 - x0
    for x in range(int(x0), int(x1), 80):
        s.line(x, 300, x, 540, P["grey"], 4)
    s.rect(x0, -470, w, 34, P["yellow"], r=17)
    s.rect(x0, -380, w, 26, P["red"], r=13)
    for x in range(int(x0) + 200, int(x1), 520):
        s.rect(x, -470, 26, 600, P["yellow"], r=13)
        s.circle(x + 13, -200, 40, P["steel"], hl=True)
        s.line(x + 13, -200, x + 35, -222, P["red"], 6)
    # control panels on the wall, the left one clear of the lift's call buttons and the pipe's gauge
    for x in (-780, 300):
        s.rect(x, -280, 360, 220, P["navy"], r=20)
        for i in range(4):
            s.circle(x + 60 + i * 80, -220, 18, (P["green"], P["yellow"], P["red"], P["sky"])[i])
        s.rect(x + 40, -160, 280, 60, P["black"], r=10)
        s.stroke_path(f"M{x + 50} -130 L{x + 110} -150 L{x + 170} -115 L{x + 230} -145 L{x + 310} -130", P["green"], 5)
    return s


def bg_garage(ext, name):
    s, x0, y0 = bg_base(name, ext, P["brick"], P["concrete"], 300)
    x1 = ext[1]
    w = x1 - x0
    for yy in range(-540, 240, 60):
        off = 0 if (yy // 60) % 2 else 60
        for x in range(int(x0) - off, int(x1), 120):
            s.rect(x + 4, yy + 4, 112, 52, P["brickShade"], r=6, outline=False)
    # two bays; the wall right of them carries the tool wall
    for gx in (-1100, -250):
        s.path(f"M{gx} 240 L{gx} -200 Q{gx + 250} -420 {gx + 500} -200 L{gx + 500} 240 Z", P["cream"])
        s.path(f"M{gx + 30} 240 L{gx + 30} -180 Q{gx + 250} -370 {gx + 470} -180 L{gx + 470} 240 Z", P["greyDark"])
        for y in range(-120, 240, 60):
            s.line(gx + 34, y, gx + 466, y, P["grey"], 5)
        for i in range(4):
            s.rect(gx + 60 + i * 100, -180 + abs(1.5 - i) * 20, 80, 50, P["skyLight"], r=6)
    for x in range(int(x0) + 100, int(x1), 400):
        s.poly([(x, 540), (x + 100, 300), (x + 180, 300), (x + 80, 540)], P["yellow"], outline=False)
    s.ellipse(1300, -520, 80, 26, P["black"])
    return s


def bg_dorm(ext, name):
    s, x0, y0 = bg_base(name, ext, P["dormWall"], P["woodLight"], 260)
    x1 = ext[1]
    w = x1 - x0
    for x in range(int(x0), int(x1), 90):
        s.rect(x, -540, 45, 820, P["dormStripe"], outline=False)
    s.rect(x0, 260, w, 20, P["white"], outline=False)
    window(s, -300, -400, 460, 340)
    s.rect(-360, -430, 80, 420, P["pink"], r=20)
    s.rect(180, -430, 80, 420, P["pink"], r=20)
    s.rect(-380, -450, 660, 30, P["woodDark"], r=15)
    s.ellipse(-700, 430, 420, 70, P["yellow"], hl=True)
    s.ellipse(-700, 430, 300, 46, P["orange"], outline=False)
    s.path("M670 -380 L730 -420 L790 -380 L790 -290 L670 -290 Z", P["yellow"])   # the crown on the wardrobe
    return s


# the street's shops: left edge, width, colour, sign, and the door's left edge and width in the front, each
# door where no street prop or shop ware stands in front of it; the flower shop, the bakery and the juice bar are as
# wide as the pattern of their fires, so every flame burns on its own shop's wall
SHOPS = ((-1680, 560, "pink", "ICE", 350, 170), (-1070, 560, "yellow", "POP", 445, 100), (-460, 608, "sky", "", 370, 110),
         (198, 608, "orange", "BAKE", 330, 115), (856, 900, "purple", "SHOP", 730, 130))


def bg_firehouse(ext, name):
    s, x0, y0 = bg_base(name, ext, P["sky"], P["asphalt"], 220)
    x1 = ext[1]
    w = x1 - x0
    s.circle(x0 + 400, -400, 90, P["yellow"], hl=True)
    for cx in (-1300, -400, 500, 1300):
        cloud(s, cx, -420, 1.0)
    s.path(f"M{x0} 0 Q{x0 + w * 0.2} -180 {x0 + w * 0.4} -20 Q{x0 + w * 0.6} -200 {x0 + w * 0.8} -10 Q{x0 + w * 0.9} -120 {x1} 0 L{x1} 200 L{x0} 200 Z", P["greenShade"], outline=False)
    for sx, sw, col, label, door, door_w in SHOPS:
        s.rect(sx, -260, sw, 580, P[col], r=16, hl=True)
        s.path(f"M{sx - 30} -250 L{sx + sw / 2} -420 L{sx + sw + 30} -250 Z", P["red"])
        for i in range(6):
            s.rect(sx + i * sw / 6, -40, sw / 6, 40, (P["white"], P["red"])[i % 2], outline=False)
        s.rect(sx, -40, sw, 40, "none")
        s.rect(sx + 60, 40, 180, 160, P["skyLight"], r=12)
        s.rect(sx + door, 60, door_w, 260, P["woodDark"], r=12)
        s.circle(sx + door + door_w - 22, 200, 10, P["yellow"], outline=False)
        sign(s, sx + (280 if sw == 560 else sw / 2), -120, label)
    s.rect(x0, 320, w, 50, P["concrete"], outline=False)
    s.rect(x0, 320, w, 10, P["white"], outline=False, opacity=0.5)
    for x in range(int(x0) + 40, int(x1), 300):
        s.rect(x, 450, 160, 18, P["white"], r=6, outline=False)
    return s


BGS = {"hq": bg_hq, "aeroplane": bg_hangar, "training": bg_training, "machine": bg_machineroom,
       "garage": bg_garage, "dorm": bg_dorm, "firehouse": bg_firehouse}


# ---------- props: pivot at the bottom centre (where the object stands) unless noted
def sp(name):
    return Sprite(name)


def props_hq():
    out = []
    s = sp("control_desk")
    s.rect(-260, -200, 520, 200, P["blue"], r=20, hl=True)
    s.rect(-280, -220, 560, 40, P["navy"], r=16)
    for i, c in enumerate((P["green"], P["yellow"], P["red"], P["sky"], P["orange"])):
        s.circle(-180 + i * 60, -120, 18, c)
    s.rect(-200, -70, 400, 30, P["steel"], r=10)
    out.append(s)
    s = sp("desk_screens")
    for x in (-230, -70, 90):
        s.rect(x, -190, 150, 110, P["black"], r=12)
        s.rect(x + 14, -176, 122, 82, P["sky"], r=6, outline=False)
    s.stroke_path("M-216 -120 L-180 -150 L-140 -130 L-100 -160", P["white"], 5)
    s.circle(10, -135, 26, P["red"], outline=False)
    s.rect(120, -160, 90, 12, P["white"], r=4, outline=False)
    s.rect(120, -136, 60, 12, P["white"], r=4, outline=False)
    s.rect(-20, -80, 40, 80, P["greyDark"], r=6)
    out.append(s)
    s = sp("map_board")
    s.rect(-240, -320, 480, 320, P["woodDark"], r=18)
    s.rect(-220, -300, 440, 280, P["mapLand"], r=10)
    s.path("M-200 -120 Q-120 -220 -40 -160 Q40 -100 120 -200 L200 -240 L200 -40 L-200 -40 Z", P["sky"], outline=False)
    s.stroke_path("M-180 -260 L-60 -200 L40 -260 L180 -180", P["white"], 10)
    for x, y, c in ((-120, -230, P["red"]), (60, -150, P["red"]), (140, -260, P["yellow"])):
        s.circle(x, y, 14, c)
    out.append(s)
    s = sp("sofa")
    s.rect(-240, -190, 480, 140, P["red"], r=40, hl=True)
    s.rect(-280, -120, 80, 120, P["redShade"], r=30)
    s.rect(200, -120, 80, 120, P["redShade"], r=30)
    s.rect(-210, -90, 420, 70, P["red"], r=24)
    s.rect(-240, -20, 24, 20, P["woodDark"], r=4)
    s.rect(216, -20, 24, 20, P["woodDark"], r=4)
    out.append(s)
    # the table's pivot stands 90 px over its legs' feet, where a character standing level with them has his:
    # the floor sorts characters by that point, so one standing in front of the legs stands lower than the table
    s = sp("coffee_table")
    s.rect(-150, -20, 300, 32, P["wood"], r=14, hl=True)
    s.rect(-120, 10, 20, 80, P["woodDark"], r=6)
    s.rect(100, 10, 20, 80, P["woodDark"], r=6)
    out.append(s)
    s = sp("coffee_machine")
    s.rect(-80, -220, 160, 220, P["greyDark"], r=22, hl=True)
    s.rect(-60, -140, 120, 90, P["black"], r=10)
    s.rect(-16, -140, 32, 24, P["steel"], r=6)
    s.circle(-40, -190, 12, P["green"])
    s.circle(0, -190, 12, P["red"])
    s.circle(40, -190, 12, P["yellow"])
    out.append(s)
    s = sp("coffee_cup")
    s.path("M-34 -70 L34 -70 L28 -6 Q26 0 18 0 L-18 0 Q-26 0 -28 -6 Z", P["white"])
    s.path("M32 -56 Q60 -54 56 -32 Q52 -18 28 -20", "none")
    s.rect(-34, -50, 68, 14, P["red"], outline=False)
    out.append(s)
    s = sp("coffee_full")
    s.ellipse(0, -64, 28, 7, P["brown"], outline=False)
    out.append(s)
    s = sp("clock")
    s.circle(0, -90, 90, P["yellow"], hl=True)
    s.circle(0, -90, 70, P["white"])
    for a in range(12):
        import math
        s.circle(58 * math.sin(a * math.pi / 6), -90 - 58 * math.cos(a * math.pi / 6), 5, P["black"], outline=False)
    out.append(s)
    s = sp("printer")
    s.rect(-110, -130, 220, 130, P["steel"], r=20, hl=True)
    s.rect(-80, -170, 160, 50, P["white"], r=6)
    s.rect(-90, -50, 180, 20, P["black"], r=8)
    s.circle(80, -100, 10, P["green"])
    out.append(s)
    s = sp("paper")
    s.rect(-60, -80, 120, 80, P["white"], r=6)
    s.rect(-40, -62, 80, 8, P["sky"], r=3, outline=False)
    s.rect(-40, -44, 60, 8, P["sky"], r=3, outline=False)
    out.append(s)
    s = sp("floor_lamp")
    s.rect(-8, -300, 16, 300, P["greyDark"], r=6)
    s.ellipse(0, -4, 60, 12, P["greyDark"])
    s.path("M-70 -300 L-40 -400 L40 -400 L70 -300 Z", P["yellow"])
    out.append(s)
    s = sp("plant")
    for dx, dy, r in ((-40, -180, 50), (40, -190, 52), (0, -240, 58), (0, -150, 50)):
        s.circle(dx, dy, r, P["green"], hl=True)
    s.path("M-60 -110 L60 -110 L46 0 L-46 0 Z", P["orange"])
    out.append(s)
    s = sp("bookshelf")
    s.rect(-170, -420, 340, 420, P["wood"], r=16, hl=True)
    for row in range(3):
        y = -400 + row * 135
        s.rect(-150, y, 300, 115, P["woodDark"], r=6, outline=False)
        x = -140
        for i in range(6):
            bw = 34 + (i * 7) % 14
            s.rect(x, y + 18 + (i % 2) * 10, bw, 97 - (i % 2) * 10, (P["red"], P["blue"], P["yellow"], P["green"], P["purple"], P["orange"])[(i + row) % 6], r=5)
            x += bw + 8
    out.append(s)
    # the chair's pivot stands 70 px over its foot, where a character standing level with it has his, as the
    # coffee table's does
    s = sp("chair")
    s.rect(-70, -190, 140, 150, P["blue"], r=30, hl=True)
    s.rect(-80, -50, 160, 40, P["navy"], r=16)
    s.rect(-8, -10, 16, 60, P["greyDark"])
    s.path("M-60 70 L0 46 L60 70", "none")
    s.rect(-60, 50, 120, 16, P["greyDark"], r=8)
    out.append(s)
    s = sp("intercom")
    s.rect(-40, -150, 80, 150, P["red"], r=22, hl=True)
    s.rect(-26, -130, 52, 40, P["black"], r=8)
    for i in range(3):
        s.circle(-18 + i * 18, -60, 7, P["yellow"], outline=False)
    s.rect(-30, -30, 60, 14, P["steel"], r=6)
    out.append(s)
    s = sp("door_red")
    s.rect(-140, -480, 280, 480, P["cream"], r=16)
    s.rect(-120, -460, 240, 460, P["red"], r=12, hl=True)
    s.rect(-90, -420, 180, 140, P["skyLight"], r=12)
    s.circle(80, -220, 14, P["yellow"])
    out.append(s)
    s = sp("door_green")
    s.rect(-140, -480, 280, 480, P["cream"], r=16)
    s.rect(-120, -460, 240, 460, P["green"], r=12, hl=True)
    s.rect(-90, -420, 180, 140, P["skyLight"], r=12)
    s.circle(80, -220, 14, P["yellow"])
    out.append(s)
    s = sp("lift")
    s.rect(-170, -560, 340, 560, P["greyDark"], r=16)
    s.rect(-150, -500, 300, 500, P["steel"], r=8, hl=True)
    s.line(0, -500, 0, 0, P["greyDark"], 8)
    s.rect(-60, -545, 120, 36, P["black"], r=10)
    s.path("M-30 -518 L-16 -534 L-2 -518 Z", P["green"], outline=False)
    s.path("M8 -534 L22 -518 L36 -534 Z", P["red"], outline=False)
    out.append(s)
    s = sp("medal_cup")
    s.path("M-50 -160 L50 -160 Q50 -80 0 -70 Q-50 -80 -50 -160 Z", P["yellow"])
    s.rect(-10, -72, 20, 40, P["yellowShade"])
    s.rect(-40, -34, 80, 34, P["woodDark"], r=6)
    out.append(s)
    s = sp("cookie_plate")
    s.ellipse(0, -10, 60, 12, P["white"])
    for cx, cy, c in ((-26, -28, "wood"), (24, -28, "wood"), (0, -40, "woodLight")):
        s.circle(cx, cy, 18, P[c])
    for cx, cy in ((-4, -44), (6, -36), (-30, -30), (28, -26)):
        s.circle(cx, cy, 3, P["outline"], outline=False)
    out.append(s)
    s = sp("flashlight")
    s.rect(-64, -34, 86, 30, P["red"], r=8)
    s.path("M22 -38 L60 -46 L60 8 L22 0 Z", "#FFD23F")
    s.rect(-40, -30, 20, 10, P["white"], r=3)
    out.append(s)
    # the clock's hands, drawn pointing at 12 around their pivot, the face's centre; the clock turns them
    s = sp("clock_hand_minute")
    s.line(0, 0, 0, -50, P["black"], 8)
    out.append(s)
    s = sp("clock_hand_hour")
    s.line(0, 0, 0, -34, P["red"], 7)
    s.circle(0, 0, 7, P["black"], outline=False)
    out.append(s)
    return out


def props_hangar():
    out = []
    s = sp("helicopter")
    s.rect(-20, -330, 40, 60, P["greyDark"], r=8)
    s.rect(-380, -350, 760, 22, P["black"], r=11)
    s.rect(120, -230, 330, 50, P["red"], r=24)
    s.path("M430 -250 L500 -300 L500 -180 L430 -190 Z", P["redShade"])
    s.ellipse(0, -180, 220, 130, P["red"], hl=True)
    s.path("M-200 -200 Q-190 -290 -40 -300 L-40 -160 L-210 -160 Z", P["sky"])
    s.rect(20, -260, 120, 80, P["skyLight"], r=18)
    s.rect(-150, -30, 300, 16, P["greyDark"], r=8)
    s.line(-100, -60, -110, -22, P["greyDark"], 10)
    s.line(100, -60, 110, -22, P["greyDark"], 10)
    s.rect(-80, -140, 160, 20, P["white"], r=8, outline=False)
    out.append(s)
    s = sp("tool_cart")
    s.rect(-120, -200, 240, 170, P["red"], r=16, hl=True)
    for y in (-170, -110):
        s.rect(-100, y, 200, 44, P["redShade"], r=8)
        s.rect(-30, y + 16, 60, 12, P["steel"], r=6)
    s.circle(-80, -16, 18, P["black"])
    s.circle(80, -16, 18, P["black"])
    out.append(s)
    s = sp("oil_can")
    s.rect(-50, -140, 100, 140, P["green"], r=16, hl=True)
    s.path("M20 -140 L60 -190 L76 -178 L40 -130 Z", P["greyDark"])
    s.rect(-30, -100, 60, 40, P["yellow"], r=6)
    out.append(s)
    s = sp("fuel_pump")
    s.rect(-80, -300, 160, 300, P["yellow"], r=20, hl=True)
    s.rect(-56, -260, 112, 70, P["black"], r=10)
    s.rect(-40, -245, 80, 30, P["green"], r=6, outline=False)
    s.stroke_path("M80 -150 Q140 -150 130 -60 L120 -20", None, 12)
    out.append(s)
    s = sp("traffic_cone")
    s.path("M-20 -120 L20 -120 L50 -20 L-50 -20 Z", P["orange"])
    s.rect(-32, -80, 64, 16, P["white"], outline=False)
    s.rect(-60, -24, 120, 24, P["orange"], r=6)
    out.append(s)
    return out


def props_training():
    out = []
    s = sp("tire")
    s.ellipse(0, -60, 90, 60, P["black"], hl=True)
    s.ellipse(0, -64, 44, 24, P["greyDark"])
    out.append(s)
    s = sp("double_bar")
    for x in (-200, 200):
        s.rect(x - 12, -260, 24, 260, P["blue"], r=10)
    s.rect(-220, -250, 440, 20, P["steel"], r=10)
    s.rect(-220, -170, 440, 20, P["steel"], r=10)
    out.append(s)
    s = sp("hang_bar")
    for x in (-260, 260):
        s.rect(x - 14, -480, 28, 480, P["red"], r=12, hl=True)
    s.rect(-270, -470, 540, 22, P["yellow"], r=11)
    out.append(s)
    s = sp("ladder_wall")
    s.rect(-200, -500, 400, 500, P["woodLight"], r=16, hl=True)
    for y in range(-440, 0, 80):
        s.circle(-100, y, 16, P["red"])
        s.circle(60, y + 40, 16, P["blue"])
        s.circle(120, y, 16, P["green"])
    out.append(s)
    s = sp("finish_flag")
    s.rect(-8, -360, 16, 360, P["greyDark"], r=6)
    s.path("M8 -350 L160 -310 L8 -260 Z", P["red"])
    out.append(s)
    return out


def props_machineroom():
    out = []
    s = sp("valve_wheel")
    s.circle(0, 0, 80, P["red"], hl=True)
    s.circle(0, 0, 50, P["steel"])
    s.line(-70, 0, 70, 0, P["red"], 16)
    s.line(0, -70, 0, 70, P["red"], 16)
    s.circle(0, 0, 18, P["yellow"])
    out.append(s)
    s = sp("generator")
    s.rect(-260, -300, 520, 300, P["green"], r=24, hl=True)
    for x in range(-220, 230, 60):
        s.rect(x, -260, 30, 120, P["greenShade"], r=10, outline=False)
    s.rect(-240, -110, 480, 80, P["greyDark"], r=12)
    s.circle(160, -200, 36, P["steel"])
    s.line(160, -200, 180, -224, P["red"], 6)
    out.append(s)
    s = sp("drag_handle")
    s.rect(-30, -200, 60, 200, P["greyDark"], r=20)
    s.circle(0, -200, 40, P["red"], hl=True)
    out.append(s)
    s = sp("handle_cover")
    s.rect(-90, -60, 180, 80, P["steel"], r=16, hl=True)
    s.rect(-40, -40, 80, 20, P["black"], r=10)
    out.append(s)
    s = sp("toolbox")
    s.rect(-110, -120, 220, 120, P["blue"], r=16, hl=True)
    s.path("M-50 -120 L-50 -160 L50 -160 L50 -120", "none")
    s.rect(-20, -80, 40, 20, P["yellow"], r=6)
    out.append(s)
    return out


def props_garage():
    out = []
    s = sp("fire_truck")
    s.rect(-500, -330, 640, 250, P["red"], r=30, hl=True)
    s.path("M140 -330 L330 -330 Q400 -320 420 -230 L440 -80 L140 -80 Z", P["red"])
    s.path("M180 -300 L320 -300 Q370 -290 382 -220 L180 -220 Z", P["skyLight"])
    s.rect(-480, -380, 600, 40, P["steel"], r=16)
    for x in range(-460, 100, 70):
        s.rect(x, -376, 14, 32, P["greyDark"], outline=False)
    s.rect(-470, -200, 580, 24, P["yellow"], outline=False)
    s.rect(-440, -300, 180, 90, P["redShade"], r=12)
    s.circle(-360, -255, 30, P["steel"])
    s.rect(260, -370, 60, 30, P["sky"], r=10)
    s.rect(420, -130, 40, 40, P["yellow"], r=8)
    for x in (-330, 280):
        s.circle(x, -70, 70, P["black"])
        s.circle(x, -70, 30, P["steel"])
    out.append(s)
    s = sp("tool_wall")
    s.rect(-300, -400, 600, 400, P["woodLight"], r=16, hl=True)
    for x in range(-270, 280, 50):
        for y in range(-370, -20, 50):
            s.circle(x, y, 5, P["woodDark"], outline=False)
    # no tools painted on: the wall's tools are units that hang on its hooks (garage/tools.svg)
    out.append(s)
    s = sp("slide_pole")
    s.rect(-14, -1000, 28, 1000, P["yellow"], r=12, hl=True)
    s.ellipse(0, -6, 70, 14, P["greyDark"])
    out.append(s)
    s = sp("hose_reel")
    s.rect(-20, -200, 40, 200, P["greyDark"], r=8)
    s.circle(0, -200, 110, P["red"], hl=True)
    for r in (80, 56, 32):
        s.circle(0, -200, r, P["redShade"] if r % 2 else P["red"], outline=True)
    out.append(s)
    s = sp("fire_extinguisher")
    s.rect(-40, -200, 80, 200, P["red"], r=30, hl=True)
    s.rect(-20, -240, 40, 40, P["black"], r=8)
    s.stroke_path("M20 -230 Q80 -220 60 -140", None, 10)
    s.rect(-30, -130, 60, 40, P["white"], r=6)
    out.append(s)
    # the foam the extinguisher sprays while a child carries it, from the hose's end
    s = sp("fire_extinguisher_spray")
    for x, y, r in ((18, 0, 16), (52, 6, 22), (92, 14, 28), (138, 24, 34), (120, -10, 22), (70, -14, 16)):
        s.circle(x, y, r, P["white"])
    out.append(s)
    return out


def props_dorm():
    out = []
    s = sp("bed")
    s.rect(-300, -300, 60, 300, P["woodDark"], r=16)
    s.rect(240, -200, 60, 200, P["woodDark"], r=16)
    s.rect(-270, -160, 540, 90, P["wood"], r=20, hl=True)
    s.rect(-250, -200, 520, 50, P["white"], r=24)
    out.append(s)
    s = sp("pillow")
    s.rect(-80, -60, 160, 60, P["white"], r=28, hl=True)
    out.append(s)
    s = sp("quilt")
    s.rect(-200, -90, 400, 90, P["sky"], r=30, hl=True)
    for x in range(-160, 200, 80):
        s.circle(x, -46, 14, P["white"], outline=False)
    out.append(s)
    s = sp("wardrobe")
    s.rect(-220, -620, 440, 620, P["wood"], r=20, hl=True)
    s.line(0, -600, 0, -20, P["woodDark"], 8)
    s.circle(-24, -320, 12, P["yellow"])
    s.circle(24, -320, 12, P["yellow"])
    s.rect(-200, -40, 400, 30, P["woodDark"], r=10)
    out.append(s)
    s = sp("sink")
    s.rect(-140, -180, 280, 60, P["white"], r=24, hl=True)
    s.rect(-40, -120, 80, 120, P["white"], r=12)
    s.path("M-10 -180 L-10 -250 Q-10 -270 10 -270 L60 -270 L60 -246 L14 -246 L14 -180 Z", P["steel"])
    s.circle(-40, -230, 16, P["red"])
    out.append(s)
    s = sp("medal_wall")
    s.rect(-220, -300, 440, 300, P["woodDark"], r=18)
    s.rect(-200, -280, 400, 260, P["cream"], r=10)
    for i, x in enumerate((-120, 0, 120)):
        s.path(f"M{x - 20} -270 L{x} -210 L{x + 20} -270 Z", (P["red"], P["blue"], P["green"])[i])
        s.circle(x, -180, 36, (P["yellow"], P["grey"], P["orange"])[i], hl=True)
    s.rect(-140, -100, 280, 50, P["red"], r=10)
    out.append(s)
    s = sp("computer")
    s.rect(-140, -240, 280, 180, P["black"], r=16)
    s.rect(-120, -220, 240, 140, P["sky"], r=8, outline=False)
    s.circle(-60, -160, 30, P["yellow"], outline=False)
    s.rect(-20, -60, 40, 40, P["greyDark"])
    s.rect(-90, -24, 180, 24, P["greyDark"], r=10)
    out.append(s)
    s = sp("broom")
    s.rect(-8, -320, 16, 240, P["wood"], r=6)
    s.path("M-60 0 L-30 -90 L30 -90 L60 0 Z", P["yellow"])
    s.rect(-34, -100, 68, 20, P["red"], r=6)
    out.append(s)
    return out


def props_firehouse():
    out = []
    s = sp("icecream_house")
    s.rect(-260, -300, 520, 300, P["pink"], r=24, hl=True)
    s.rect(-280, -320, 560, 40, P["white"], r=16)
    for i in range(6):
        s.circle(-220 + i * 88, -380, 46, (P["pink"], P["white"])[i % 2])
    s.rect(-200, -260, 400, 120, P["skyLight"], r=12)
    for i, c in enumerate((P["pink"], P["brown"], P["yellow"])):
        s.circle(-120 + i * 120, -200, 34, c, hl=True)
    s.path("M-40 -500 L40 -500 L0 -380 Z", P["yellowShade"])
    s.circle(0, -520, 44, P["pink"], hl=True)
    out.append(s)
    s = sp("icecream_cone")
    s.path("M-30 -60 L30 -60 L0 0 Z", P["yellowShade"])
    s.circle(0, -78, 30, P["pink"], hl=True)
    out.append(s)
    s = sp("popcorn_machine")
    s.rect(-140, -380, 280, 260, P["skyLight"], r=16, opacity=0.8)
    s.path("M-160 -380 L0 -460 L160 -380 Z", P["red"])
    for i in range(14):
        s.circle(-100 + (i * 37) % 200, -150 - (i * 23) % 90, 16, P["cream"])
    s.rect(-150, -130, 300, 130, P["red"], r=16, hl=True)
    s.circle(0, -66, 34, P["yellow"], hl=True)
    out.append(s)
    s = sp("popcorn")
    s.circle(-8, -14, 14, P["cream"])
    s.circle(10, -18, 12, P["cream"])
    s.circle(2, -6, 12, P["cream"])
    out.append(s)
    s = sp("vending_machine")
    s.rect(-150, -460, 300, 460, P["blue"], r=20, hl=True)
    s.rect(-120, -420, 180, 280, P["skyLight"], r=10)
    for r in range(3):
        for c in range(3):
            s.rect(-110 + c * 58, -400 + r * 90, 40, 60, (P["red"], P["green"], P["yellow"])[(r + c) % 3], r=8)
    s.rect(80, -400, 40, 120, P["black"], r=8)
    s.rect(-120, -110, 180, 60, P["black"], r=10)
    out.append(s)
    s = sp("bench")
    s.rect(-200, -140, 400, 36, P["wood"], r=12, hl=True)
    s.rect(-200, -220, 400, 36, P["wood"], r=12)
    s.rect(-170, -110, 24, 110, P["greyDark"], r=6)
    s.rect(146, -110, 24, 110, P["greyDark"], r=6)
    out.append(s)
    s = sp("hydrant")
    s.rect(-40, -170, 80, 170, P["red"], r=18, hl=True)
    s.circle(0, -180, 44, P["red"])
    s.rect(-70, -120, 140, 34, P["redShade"], r=14)
    s.rect(-60, -14, 120, 20, P["redShade"], r=8)
    out.append(s)
    s = sp("tree")
    s.rect(-26, -240, 52, 240, P["woodDark"], r=12)
    for dx, dy, r in ((-70, -300, 90), (70, -310, 90), (0, -400, 110), (0, -260, 80)):
        s.circle(dx, dy, r, P["green"], hl=True)
    out.append(s)
    return out


PROPS = {"hq": props_hq, "aeroplane": props_hangar, "training": props_training, "machine": props_machineroom,
         "garage": props_garage, "dorm": props_dorm, "firehouse": props_firehouse}


# the widest background piece one atlas takes; wider backgrounds are cut into pieces side by side
TILE_W = 4000
TILE_OVERLAP = 4


def bg_tiles(name):
    """The background of a scene as pieces no wider than TILE_W, all with the scene's origin as pivot."""
    s = BGS[name](extent(name), name)
    x0, y0, x1, y1 = s.bounds()
    n = -(-int(x1 - x0) // TILE_W)
    if n <= 1:
        return [s]
    step = -(-int(x1 - x0) // n)
    out = []
    for i in range(n):
        t = Sprite(s.name if i == 0 else f"{s.name}_{i + 1}", pad=0)
        t.els = s.els
        # neighbouring pieces overlap a little, so no seam shows where they meet
        t.box = [x0 + i * step - (TILE_OVERLAP if i else 0), y0, min(x0 + (i + 1) * step + TILE_OVERLAP, x1), y1]
        out.append(t)
    return out


def bg_file(i):
    return "bg.svg" if i == 0 else f"bg_{i + 1}.svg"


def build(root):
    for name in SCENES:
        for i, tile in enumerate(bg_tiles(name)):
            write_sheet(f"{root}/images/vunuscene/{name}/{bg_file(i)}", [tile])
        write_sheet(f"{root}/images/vunuscene/{name}/props.svg", PROPS[name]())


if __name__ == "__main__":
    import sys
    build(sys.argv[1] if len(sys.argv) > 1 else "out")
