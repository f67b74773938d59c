"""The holders that children put characters and things on: the training field's rope bridge, slings and
trampoline, the dormitory's pole, quilt beds, and the sliding-door cupboard of the headquarters and the dormitory.

    python3 holders.py ../../content/art

Each sprite is drawn around the point its template node stands on (pixels, y down, 100 px = 1 unit).
"""
import sys
from svgkit import Sprite, P, write_sheet

# the rope bridge: its posts stand this far either side of its middle, its planks at these x
BRIDGE_HALF = 250
PLANKS = (-180, -90, 0, 90, 180)
PLANK_Y = -96          # the top of a plank, where a unit's feet go
RAIL_BACK_Y = -215
RAIL_FRONT_Y = -170


def rope(s, x0, x1, y, sag, width=10, color=None):
    s.stroke_path(f"M{x0} {y} Q{(x0 + x1) / 2} {y + sag} {x1} {y}", color or P["woodDark"], width)


def training():
    out = []
    s = Sprite("bridge_back")
    s.ellipse(0, -4, BRIDGE_HALF + 40, 22, P["shade"], outline=False, opacity=0.18)
    rope(s, -BRIDGE_HALF, BRIDGE_HALF, RAIL_BACK_Y, 30)
    out.append(s)
    s = Sprite("bridge_plank")
    # a plank hung from the back rail by two short ropes
    for dx in (-26, 26):
        s.line(dx, RAIL_BACK_Y + 26, dx, PLANK_Y, P["woodDark"], 5)
    s.rect(-38, PLANK_Y, 76, 18, P["woodLight"], r=6, hl=True)
    out.append(s)
    s = Sprite("bridge_rail")
    rope(s, -BRIDGE_HALF, BRIDGE_HALF, RAIL_FRONT_Y, 34, width=12, color=P["brown"])
    for x in PLANKS:
        s.line(x, RAIL_FRONT_Y + 6 + 34 * (1 - (x / BRIDGE_HALF) ** 2) * 0.5, x, PLANK_Y + 8, P["brown"], 5)
    out.append(s)
    s = Sprite("bridge_posts")
    for x in (-BRIDGE_HALF, BRIDGE_HALF):
        s.rect(x - 16, -250, 32, 250, P["red"], r=12, hl=True)
        s.circle(x, -256, 20, P["yellow"], hl=True)
    out.append(s)
    s = Sprite("sling")
    # the strap from the bar down to its grip; the grip is the sling's point
    s.path("M-6 -200 L6 -200 L26 -8 L14 -8 L0 -170 L-14 -8 L-26 -8 Z", P["orange"])
    s.rect(-30, -10, 60, 20, P["yellow"], r=10, hl=True)
    out.append(s)
    s = Sprite("trampoline")
    for x in (-100, 100):
        s.rect(x - 10, -50, 20, 50, P["greyDark"], r=6)
    s.ellipse(0, -60, 130, 26, P["blue"], hl=True)
    s.ellipse(0, -62, 104, 16, P["black"], outline=False)
    for x in range(-110, 120, 44):
        s.line(x, -78, x, -44, P["yellow"], 6)
    out.append(s)
    return out


def dorm():
    out = []
    s = Sprite("dorm_pole")
    # a pole from the hole in the floor up through the ceiling
    s.ellipse(0, 0, 62, 16, P["black"])
    s.ellipse(0, -4, 48, 9, P["greyDark"], outline=False)
    s.rect(-14, -1000, 28, 1000, P["yellow"], r=12, hl=True)
    s.ellipse(0, -2, 24, 6, P["yellowShade"], outline=False)
    out.append(s)
    s = Sprite("quilt_up")
    # pulled up high over whoever sleeps in the bed, its top turned down
    s.path("M-200 0 L-200 -100 Q-200 -128 -170 -128 L170 -128 Q200 -128 200 -100 L200 0 Z", P["sky"])
    s.rect(-196, -134, 392, 34, P["white"], r=16)
    for x in range(-150, 200, 100):
        s.circle(x, -56, 14, P["white"], outline=False)
    s.highlight(-170, -92, 180, 14)
    out.append(s)
    s = Sprite("quilt_slide")
    s.path("M-170 0 L-170 -96 Q-170 -116 -146 -116 L170 -116 Q194 -116 194 -92 L194 0 Z", P["pink"])
    s.rect(-166, -120, 40, 120, P["white"], r=14, opacity=0.8)
    for x in range(-90, 190, 70):
        s.circle(x, -50, 12, P["white"], outline=False)
    s.highlight(-110, -96, 150, 14)
    out.append(s)
    return out


def cupboard():
    out = []
    s = Sprite("cupboard_body")
    s.rect(-124, -150, 248, 150, P["wood"], r=14, hl=True)
    s.rect(-112, -136, 104, 110, P["woodDark"], r=8)
    s.rect(8, -136, 104, 110, P["woodLight"], r=8)
    s.circle(24, -81, 7, P["yellow"])
    for x in (-104, 94):
        s.rect(x, -8, 12, 16, P["woodDark"], r=4)
    s.rect(-132, -158, 264, 16, P["woodDark"], r=8)
    out.append(s)
    s = Sprite("cupboard_door")
    s.rect(-56, -59, 112, 118, P["red"], r=10, hl=True)
    s.rect(-40, -43, 80, 86, P["redShade"], r=8, outline=False, opacity=0.35)
    s.rect(-48, -6, 18, 12, P["yellow"], r=6)
    out.append(s)
    s = Sprite("cupboard_mask")
    s.rect(-136, -160, 272, 168, P["white"], outline=False)
    out.append(s)
    return out


def build(root):
    write_sheet(f"{root}/images/vunuscene/training/holders.svg", training())
    write_sheet(f"{root}/images/vunuscene/dorm/beds.svg", dorm())
    write_sheet(f"{root}/images/vunuscene/hq/cupboard.svg", cupboard())


if __name__ == "__main__":
    build(sys.argv[1] if len(sys.argv) > 1 else "out")
