"""Art and templates of the mountain-fire task's flight and hosing stages.

    python3 mountainfire.py ../..        (the repository root)

The flight (ui/uihelicopter) is a small world of its own drawn by its stage camera: the station's pad at
x 0, the mountains along the way and the burning mountain at the flight's target x -50. The hosing
stage (ui/uiputoutmountainfire) is a canvas panel: a wide mountain picture that slides in, the list of
fires, and the water cannon the child drags (on a belt, or under the helicopter).
"""
import os
import sys

from content import r, write_json
from svgkit import P, Sprite, write_sheet
from truckstage import arrow, back_button, cloud, node, tree

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
CONTENT = os.path.join(ROOT, "content")
FLIGHT = "ui/uihelicopter"
HOSING = "ui/uiputoutmountainfire"
GROUND_Y = -6.2
# one layer of its own: the driving stage's camera draws the "Stage" layers
STAGE = BUTTONS = "FlightStage"


def sr(sprite, order, bundle=FLIGHT, **kw):
    return {"type": "SpriteRenderer", "sprite": f"{bundle}|{sprite}", "sortingOrder": order, **kw}


# ---------- drawings shared by both stages
def helicopter(name, facing=-1, bucket=False):
    """The rescue helicopter from the side, nose towards x * facing, drawn around its body's centre."""
    s = Sprite(name)
    f = facing
    X = lambda x: x * f
    s.poly([(X(60), -20), (X(-60), -25), (X(-175), -42), (X(-190), -80), (X(-160), -78), (X(-150), -45), (X(-60), 5), (X(60), 10)], P["red"])
    s.circle(X(-176), -55, 22, P["steel"])
    s.ellipse(X(55), 0, 95, 58, P["red"], hl=True)
    s.path(f"M{X(70)} -45 Q{X(140)} -40 {X(148)} 0 L{X(70)} 0 Z", P["skyLight"])
    s.rect(min(X(-10), X(40)), -20, 50, 36, P["skyLight"], r=8)
    s.rect(min(X(-20), X(120)), 40, 140, 10, P["yellow"], r=4, outline=False)
    s.line(X(-10), 58, X(-20), 78, P["greyDark"], 8)
    s.line(X(110), 58, X(120), 78, P["greyDark"], 8)
    s.rect(min(X(-50), X(160)), 74, 210, 12, P["greyDark"], r=6)
    s.rect(min(X(40), X(70)), -72, 30, 16, P["greyDark"], r=4)
    s.rect(min(X(-110), X(220)), -86, 330, 12, P["grey"], r=6)
    if bucket:
        s.line(X(55), 58, X(55), 150, P["greyDark"], 6)
        s.rect(X(55) - 45, 150, 90, 70, P["steel"], r=10, hl=True)
        s.rect(X(55) - 22, 220, 44, 26, P["greyDark"], r=6)
    return s


def flames(s, x, y, k=1.0):
    for dx, h, w in ((-40, 150, 46), (0, 210, 56), (45, 160, 46)):
        cx = x + dx * k
        s.path(f"M{cx - w * k} {y} Q{cx - w * k * 0.6} {y - h * k * 0.6} {cx} {y - h * k} "
               f"Q{cx + w * k * 0.6} {y - h * k * 0.6} {cx + w * k} {y} Z", P["orange"])
        s.path(f"M{cx - w * k * 0.5} {y} Q{cx} {y - h * k * 0.75} {cx + w * k * 0.5} {y} Z", P["yellow"], outline=False)


def smoke(s, x, y, k=1.0):
    for dx, dy, rr in ((0, 0, 60), (40, -70, 75), (-10, -150, 85), (50, -240, 95)):
        s.circle(x + dx * k, y + dy * k, rr * k, P["grey"], outline=False, opacity=0.75)


def mountain(name, w, h, fill, snow=False, burning=False):
    """A mountain standing on its bottom centre."""
    s = Sprite(name)
    hw = w / 2
    s.path(f"M{-hw} 0 Q{-hw * 0.55} {-h * 0.55} {-hw * 0.12} {-h * 0.96} Q0 {-h * 1.02} {hw * 0.12} {-h * 0.96} "
           f"Q{hw * 0.55} {-h * 0.55} {hw} 0 Z", fill)
    s.path(f"M{hw * 0.05} {-h * 0.95} Q{hw * 0.5} {-h * 0.5} {hw * 0.9} 0 L{hw * 0.35} 0 Q{hw * 0.25} {-h * 0.5} {hw * 0.05} {-h * 0.95} Z",
           P["greenShade"] if fill == P["green"] else P["woodDark"], outline=False, opacity=0.35)
    if snow:
        s.path(f"M{-hw * 0.2} {-h * 0.82} Q0 {-h * 1.05} {hw * 0.2} {-h * 0.82} Q{hw * 0.05} {-h * 0.76} 0 {-h * 0.8} "
               f"Q{-hw * 0.08} {-h * 0.74} {-hw * 0.2} {-h * 0.82} Z", P["white"])
    for k in range(5):
        tx = -hw * 0.7 + k * hw * 0.35
        s.circle(tx, -h * 0.12 - (k % 2) * 30, 36, P["greenShade"], outline=False)
    if burning:
        for fx, fy, k in ((0.14, 0.78, 1.2), (0.3, 0.62, 1.0), (-0.08, 0.86, 0.8)):
            smoke(s, hw * fx + 20, -h * fy - 230, 1.1)
            flames(s, hw * fx, -h * fy, k)
    return s


# ---------- the flight
def pad(name):
    s = Sprite(name)
    s.rect(-230, 0, 460, 50, P["concrete"], r=10)
    s.rect(-200, -14, 400, 18, P["yellow"], r=6)
    s.text(0, 42, "H", 40, P["white"])
    return s


def station(name):
    s = Sprite(name)
    s.rect(-260, -430, 520, 430, P["brick"], hl=True)
    s.poly([(-290, -420), (0, -560), (290, -420)], P["redShade"])
    for x in (-200, -60, 80):
        s.rect(x, -220, 120, 220, P["steel"], r=10)
    s.rect(-110, -380, 220, 70, P["red"], r=12)
    s.text(0, -330, "119", 50, P["white"])
    return s


def ground_tile(name, w=1600):
    s = Sprite(name)
    s.rect(0, 0, w, 200, P["brown"], outline=False)
    s.rect(0, 0, w, 60, P["green"], outline=False)
    s.line(0, 0, w, 0)
    return s


def flight():
    sprites = [helicopter("heli_body"), pad("heli_pad"), station("heli_station"), ground_tile("heli_ground"),
               mountain("heli_hill", 1400, 900, P["green"]), mountain("heli_peak", 1500, 1250, P["woodLight"], snow=True),
               mountain("heli_fire_mountain", 1800, 1300, P["woodLight"], burning=True),
               cloud("heli_cloud"), tree("heli_tree"), arrow("heli_left", 1), arrow("heli_right", -1)]
    write_sheet(os.path.join(CONTENT, "art", FLIGHT, "helistage.svg"), sprites)

    decor = []
    for k, x in enumerate(range(-64, 30, 16)):
        decor.append(node(f"ground_{k}", (x, GROUND_Y), STAGE, [sr("heli_ground", -2)]))
    # tall enough to show below the helicopter at its flying height, so the way to the fire can be seen
    for k, (x, sc, kind) in enumerate(((-14, 1.5, "heli_hill"), (-24, 1.3, "heli_peak"), (-33, 1.7, "heli_hill"),
                                       (-42, 1.2, "heli_peak"), (-47, 1.4, "heli_hill"))):
        m = node(f"mountain_{k}", (x, GROUND_Y + 0.3), STAGE, [sr(kind, -6 - k % 2)])
        m["scale"] = [sc, sc, 1]
        decor.append(m)
    fire = node("fire_mountain", (-52.5, GROUND_Y + 0.3), STAGE, [sr("heli_fire_mountain", -4)])
    fire["scale"] = [1.3, 1.3, 1]
    decor.append(fire)
    for k, x in enumerate(range(-60, 14, 7)):
        decor.append(node(f"cloud_{k}", (x, 5.5 + (k * 37 % 8)), STAGE, [sr("heli_cloud", -9)]))
    for k, x in enumerate((-8, -5.5, 9, 11.5)):
        decor.append(node(f"tree_{k}", (x, GROUND_Y + 0.2), STAGE, [sr("heli_tree", -1)]))
    decor.append(node("station", (5.6, GROUND_Y + 0.2), STAGE, [sr("heli_station", -1)]))
    decor.append(node("pad", (0, GROUND_Y - 0.1), STAGE, [sr("heli_pad", 0)]))

    heli = node("helicopter", (0, -5.2), STAGE, [
        sr("heli_body", 5),
        {"type": "BoxCollider2D", "size": [2.6, 1.2]},
        {"type": "Rigidbody2D", "mass": 1, "gravityScale": 0, "linearDrag": 0.6, "freezeRotation": True},
        # the one body of this world: its own subtree is the whole simulation
        {"type": "PhysicsStage"},
    ])
    cam = node("sceneCam", (0, -2.06), BUTTONS, [{"type": "Camera", "orthographicSize": 5.4, "depth": 0.8, "cullingMask": 4096,
                                                 "backgroundColor": "#87CFF0"}], [
        node("leftroot", (0, 0), BUTTONS, children=[node("left", (0, 0), BUTTONS, [sr("heli_left", 50)])], z=10),
        node("rightroot", (0, 0), BUTTONS, children=[node("right", (0, 0), BUTTONS, [sr("heli_right", 50)])], z=10),
    ], z=-10)
    scene = node("scene", (0, 0), STAGE, children=[node("decor", (0, 0), STAGE, children=decor), heli, cam])
    panel = {
        "name": "UIHelicopter", "layer": "UI",
        "transform": {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                      "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        "children": [scene],
    }
    write_json(os.path.join(CONTENT, "templates", FLIGHT, "UIHelicopter.prefab.json"), panel)


# ---------- the hosing stage (canvas units, 1920 x 1080 design screen)
BG_W, BG_H = 3000, 1080
FIRE_ORDER = 20  # the Normal canvas's own order: the fires sort among its graphics by hierarchy


def landscape(name):
    s = Sprite(name, pad=0)
    hw, hh = BG_W / 2, BG_H / 2
    s.rect(-hw, -hh, BG_W, BG_H, P["sky"], outline=False)
    for x, w, h, fill in ((-1100, 1300, 760, P["woodLight"]), (-250, 1500, 900, P["woodLight"]), (700, 1400, 820, P["woodLight"]),
                          (-700, 1200, 520, P["green"]), (300, 1300, 600, P["green"]), (1150, 900, 480, P["green"])):
        s.path(f"M{x - w / 2} {hh} Q{x - w * 0.2} {hh - h * 0.8} {x} {hh - h} Q{x + w * 0.2} {hh - h * 0.8} {x + w / 2} {hh} Z", fill)
    s.rect(-hw, hh - 120, BG_W, 120, P["greenShade"], outline=False)
    # the trees along the foot of the hills: outlined crowns in the darker green with a light top, so they stand
    # out from the hills' own green as crowns over their trunks
    for k in range(14):
        x = -hw + 100 + k * 210
        s.rect(x - 12, hh - 190, 24, 80, P["woodDark"], r=6)
        s.circle(x, hh - 215, 55, P["greenShade"])
        s.circle(x - 14, hh - 232, 26, P["green"], outline=False, opacity=0.8)
    for x, y in ((-1200, -380), (-400, -430), (500, -360), (1200, -420)):
        for dx, rr in ((-60, 45), (0, 60), (65, 45)):
            s.circle(x + dx, y, rr, P["white"], outline=False)
    return s


def belt_pump(name):
    """A water cannon on a belt cart, the nozzle at the top (the pump root's point)."""
    s = Sprite(name)
    s.rect(-130, 150, 260, 50, P["greyDark"], r=25)
    for x in (-95, -32, 32, 95):
        s.circle(x, 175, 18, P["steel"], outline=False)
    s.rect(-100, 40, 200, 110, P["red"], r=16, hl=True)
    s.rect(-40, -60, 80, 110, P["steel"], r=12)
    s.rect(-24, -110, 48, 60, P["yellow"], r=10)
    return s


def heli_pump(name):
    s = helicopter(name, facing=-1, bucket=True)
    return s


def water(name):
    """The jet, from its foot (the origin) upwards."""
    s = Sprite(name)
    s.path("M-26 0 Q-40 -200 -70 -420 Q0 -470 70 -420 Q40 -200 26 0 Z", P["skyLight"], opacity=0.85)
    s.path("M-10 0 Q-14 -200 -28 -400 L28 -400 Q14 -200 10 0 Z", P["white"], outline=False, opacity=0.7)
    for x, y in ((-50, -440), (0, -470), (50, -440)):
        s.circle(x, y, 22, P["skyLight"], outline=False, opacity=0.9)
    return s


def flame_particle(name):
    s = Sprite(name, pad=2)
    s.circle(0, 0, 40, P["white"], outline=False)
    return s


def ui_node(name, pos, size, comps=None, children=None, active=True, anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    n = {"name": name, "layer": "UI",
         "transform": {"type": "RectTransform", "anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot),
                       "anchoredPosition": [r(pos[0]), r(pos[1])], "sizeDelta": list(size)}}
    if not active:
        n["active"] = False
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def img(sprite, raycast=True):
    c = {"type": "Image", "sprite": f"{HOSING}|{sprite}"}
    if not raycast:
        c["raycastTarget"] = False
    return c


def fire_effect(name, size, rate, radius):
    return {
        "name": name, "layer": "UI", "position": [0, 0, 0],
        "components": [
            {"type": "ParticleSystem", "simulationSpace": "Local", "shape": "Cone", "shapeRadius": radius, "shapeAngle": 12,
             "startSpeed": [110, 190], "startLifetime": [0.6, 1.0], "startSize": size, "rateOverTime": rate, "maxParticles": 80,
             "startColor": "#FFFFFF",
             "colorOverLifetime": {"enabled": True, "keys": [{"time": 0, "color": "#FFD23C"}, {"time": 0.45, "color": "#FF7A2E"},
                                                              {"time": 1, "color": "#E63B2E00"}]}},
            {"type": "ParticleSystemRenderer", "sprite": f"{HOSING}|mf_flame", "sortingOrder": FIRE_ORDER},
        ],
    }


def hosing():
    sprites = [landscape("mf_landscape"), belt_pump("mf_pump_belt"), heli_pump("mf_pump_heli"), water("mf_water"),
               back_button("mf_back"), flame_particle("mf_flame")]
    placed = write_sheet(os.path.join(CONTENT, "art", HOSING, "mountainfire.svg"), sprites)
    size = {s.name: (r(b[2] - b[0]), r(b[3] - b[1])) for s, _, _, b in placed}
    # a sprite drawn around its origin: the rect's pivot at the origin keeps the anchored point on it
    piv = {}
    for s, _, _, (x0, y0, x1, y1) in placed:
        piv[s.name] = (r(-x0 / (x1 - x0)), r(y1 / (y1 - y0)))

    def sprite_node(name, sprite, pos=(0, 0), raycast=True):
        return ui_node(name, pos, size[sprite], [img(sprite, raycast)], pivot=piv[sprite])

    tpl = lambda name, obj: write_json(os.path.join(CONTENT, "templates", HOSING, f"{name}.prefab.json"), obj)
    tpl("MF_Background", sprite_node("MF_Background", "mf_landscape", raycast=False))
    tpl("MF_PumpBelt", sprite_node("MF_PumpBelt", "mf_pump_belt"))
    tpl("MF_PumpHelicopter", sprite_node("MF_PumpHelicopter", "mf_pump_heli"))
    tpl("MF_FireBig", fire_effect("MF_FireBig", [70, 120], 34, 50))
    tpl("MF_FireSmall", fire_effect("MF_FireSmall", [50, 85], 24, 32))

    fires = ui_node("fires", (0, 0), (0, 0), [{"type": "BaseAdapter", "adaptView": "fires/templates/fire"}], [
        ui_node("templates", (0, 0), (0, 0), children=[ui_node("fire", (0, 0), (10, 10), children=[ui_node("fireroot", (0, 0), (10, 10))])],
                active=False),
    ], anchor=(0.5, 0.5))
    pump_root = ui_node("pumpRoot", (0, -300), (240, 240), [{"type": "Image", "color": "#FFFFFF00"}], [
        ui_node("water", (0, 60), size["mf_water"], [img("mf_water", raycast=False)], active=False, pivot=piv["mf_water"]),
    ])
    back = ui_node("btn_back", (120, -120), (150, 150), [img("mf_back")], anchor=(0, 1))
    panel = {
        "name": "UIPutOutMountainFire", "layer": "UI",
        "transform": {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                      "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        "children": [fires, pump_root, back],
    }
    tpl("UIPutOutMountainFire", panel)


if __name__ == "__main__":
    flight()
    hosing()
