"""The parts of the tappable objects: printer pieces and printed sheets, the lamp's glow, the alarm on
the desk screens, the plant's flowers and the map board's pictures; one sheet per scene.

    python3 clickables.py ../../content/art      (from tools/sceneart)

Each part is drawn around the pivot of the object it sits on (the object's bottom centre), so a child
node at the object's origin lines up with the drawing.
"""
import math

from svgkit import Sprite, P, write_sheet


def printer_parts():
    out = []
    s = Sprite("printer_body")
    s.rect(-110, -150, 220, 150, P["steel"], r=20, hl=True)
    s.rect(-96, -20, 40, 20, P["greyDark"], r=6)
    s.rect(56, -20, 40, 20, P["greyDark"], r=6)
    s.circle(82, -92, 11, P["green"])
    s.circle(82, -60, 11, P["red"])
    s.rect(-80, -100, 120, 46, P["skyLight"], r=8)
    out.append(s)
    s = Sprite("printer_tray")
    s.rect(-78, -196, 156, 56, P["white"], r=6)
    s.rect(-60, -182, 90, 8, P["sky"], r=3, outline=False)
    out.append(s)
    s = Sprite("printer_lid")
    s.rect(-104, -162, 208, 26, P["greyDark"], r=12)
    s.rect(-70, -138, 140, 14, P["black"], r=6)
    out.append(s)
    # printed sheets hang from the slot: bottom-centre pivot, 1.1 units tall
    pictures = {
        "print_sheet_1": lambda s: (s.rect(-36, -62, 56, 26, P["red"], r=6), s.circle(-22, -32, 9, P["black"]), s.circle(10, -32, 9, P["black"]),
                                    s.rect(20, -54, 16, 18, P["sky"], r=4)),
        "print_sheet_2": lambda s: (s.poly([(-30, -50), (0, -80), (30, -50)], P["red"]), s.rect(-24, -50, 48, 34, P["yellow"]),
                                    s.rect(-6, -34, 12, 18, P["woodDark"], outline=False)),
        "print_sheet_3": lambda s: (s.circle(-16, -70, 14, P["yellow"]), s.line(10, -20, 10, -50, P["green"], 5),
                                    s.circle(10, -56, 10, P["pink"])),
    }
    for name, draw in pictures.items():
        s = Sprite(name)
        s.rect(-50, -110, 100, 110, P["white"], r=6)
        draw(s)
        s.rect(-38, -100, 40, 6, P["sky"], r=3, outline=False)
        out.append(s)
    return out


def lamp_glow():
    # opaque rays around the shade: the lamp is plainly on, and no see-through pixels over the wall
    s = Sprite("lamp_glow")
    cx, cy = 0, -350
    for a in range(-5, 6):
        t = math.pi / 2 + a * math.pi / 7
        s.line(cx + 95 * math.cos(t), cy - 70 * math.sin(t) + 20, cx + 135 * math.cos(t), cy - 105 * math.sin(t) + 20, P["yellow"], 10)
    return s


def screen_alarm():
    s = Sprite("screen_alarm")
    cx, cy = 10, -135
    for a in range(8):
        t = a * math.pi / 4
        s.line(cx + 36 * math.cos(t), cy + 36 * math.sin(t), cx + 54 * math.cos(t), cy + 54 * math.sin(t), P["yellow"], 8)
    s.circle(cx, cy, 28, P["red"], hl=True)
    s.rect(cx - 4, cy - 16, 8, 20, P["white"], r=3, outline=False)
    s.circle(cx, cy + 11, 4, P["white"], outline=False)
    return s


def plant_flowers():
    out = []
    spots = [(-40, -200), (38, -214), (0, -262), (-8, -168), (52, -170), (-56, -150)]
    for name, n, r, colours in (("plant_buds", 3, 9, (P["pink"],)), ("plant_flowers", 4, 16, (P["pink"], P["yellow"])),
                                ("plant_bloom", 6, 24, (P["pink"], P["yellow"], P["red"]))):
        s = Sprite(name)
        for i, (x, y) in enumerate(spots[:n]):
            c = colours[i % len(colours)]
            if r > 12:
                for k in range(5):
                    t = k * 2 * math.pi / 5
                    s.circle(x + r * 0.7 * math.cos(t), y + r * 0.7 * math.sin(t), r * 0.55, c)
                s.circle(x, y, r * 0.42, P["yellow"] if c != P["yellow"] else P["orange"])
            else:
                s.ellipse(x, y, r * 0.8, r, c)
        out.append(s)
    return out


def map_views():
    out = []
    for name, land, extra in (("map_view_city", P["mapLand"], "city"), ("map_view_forest", P["green"], "forest"), ("map_view_sea", P["sky"], "sea")):
        s = Sprite(name)
        s.rect(-150, -100, 300, 200, land, r=14)
        if extra == "city":
            for i in range(5):
                s.rect(-120 + i * 50, -40 - (i % 3) * 20, 36, 90 + (i % 3) * 20, (P["yellow"], P["orange"], P["pink"])[i % 3], r=4)
            s.circle(90, -60, 16, P["red"])
        elif extra == "forest":
            for i in range(6):
                x = -110 + i * 44
                s.poly([(x - 22, 40), (x, -30 - (i % 2) * 20), (x + 22, 40)], P["greenShade"])
            s.circle(-90, -60, 18, P["yellow"])
        else:
            for i in range(3):
                s.stroke_path(f"M-130 {-40 + i * 40} Q-90 {-60 + i * 40} -50 {-40 + i * 40} T30 {-40 + i * 40} T110 {-40 + i * 40}", P["white"], 6)
            s.rect(40, 40, 70, 26, P["red"], r=8)
        out.append(s)
    return out


def rays(s, cx, cy, r0, r1, colour, n=8, width=8):
    for a in range(n):
        t = a * 2 * math.pi / n
        s.line(cx + r0 * math.cos(t), cy + r0 * math.sin(t), cx + r1 * math.cos(t), cy + r1 * math.sin(t), colour, width)


def hop_book():
    s = Sprite("hop_book")
    s.rect(-34, -90, 68, 90, P["red"], r=8, hl=True)
    s.rect(-34, -90, 12, 90, P["redShade"], r=4)
    s.poly([(8, -62), (14, -48), (28, -46), (17, -37), (21, -22), (8, -30), (-5, -22), (-1, -37), (-12, -46), (2, -48)], P["yellow"])
    return s


def pump_light():
    s = Sprite("pump_light")
    s.rect(-40, -245, 80, 30, P["yellow"], r=6, outline=False)
    s.circle(0, -330, 22, P["green"], hl=True)
    rays(s, 0, -330, 32, 50, P["green"], width=6)
    return s


def flag_confetti():
    s = Sprite("flag_confetti")
    cols = (P["red"], P["yellow"], P["sky"], P["green"], P["pink"], P["purple"])
    for i in range(18):
        x = 20 + (i * 47) % 190 - 60
        y = -420 + (i * 29) % 150
        s.rect(x, y, 14, 22, cols[i % len(cols)], r=3, outline=False)
    return s


def toolbox_tools():
    s = Sprite("toolbox_tools")
    s.rect(-70, -190, 18, 80, P["steel"], r=6)
    s.circle(-61, -196, 20, P["steel"])
    s.rect(10, -200, 60, 22, P["red"], r=8)
    s.rect(34, -180, 12, 70, P["woodDark"], r=4)
    return s


def truck_siren():
    s = Sprite("truck_siren")
    s.rect(270, -400, 40, 30, P["red"], r=10)
    rays(s, 290, -392, 30, 60, P["yellow"], n=7, width=8)
    return s


def computer_cartoon():
    s = Sprite("computer_cartoon")
    s.rect(-120, -220, 240, 140, P["skyLight"], r=8, outline=False)
    s.rect(-120, -110, 240, 30, P["green"], r=8, outline=False)
    s.circle(40, -150, 32, P["yellow"], hl=True)
    s.circle(30, -156, 5, P["black"], outline=False)
    s.circle(50, -156, 5, P["black"], outline=False)
    s.stroke_path("M26 -140 Q40 -128 54 -140", P["black"], 4)
    s.circle(-70, -180, 18, P["white"], outline=False)
    return s


def bench_bird():
    s = Sprite("bench_bird")
    s.ellipse(60, -252, 34, 28, P["sky"], hl=True)
    s.circle(84, -272, 18, P["sky"])
    s.poly([(100, -276), (116, -270), (100, -264)], P["orange"])
    s.circle(88, -276, 4, P["black"], outline=False)
    s.line(52, -226, 52, -214, P["orange"], 4)
    s.line(66, -226, 66, -214, P["orange"], 4)
    return s


SHEETS = {
    "hq": lambda: printer_parts() + [lamp_glow(), screen_alarm(), hop_book()] + plant_flowers() + map_views(),
    "aeroplane": lambda: [pump_light()],
    "training": lambda: [flag_confetti()],
    "machine": lambda: [toolbox_tools()],
    "garage": lambda: [truck_siren()],
    "dorm": lambda: [computer_cartoon()],
    "firehouse": lambda: [bench_bird()],
}


def build(root):
    for scene, fn in SHEETS.items():
        write_sheet(f"{root}/images/vunuscene/{scene}/clickables.svg", fn())


if __name__ == "__main__":
    import sys
    build(sys.argv[1] if len(sys.argv) > 1 else "out")
