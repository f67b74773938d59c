"""Art and templates of the fire-truck driving stage and of the garage's truck bay (roller door, drive-out truck, cones).

    python3 truckstage.py ../..        (the repository root)

The road's collider paths and its drawings come from one height profile, so the truck drives on what is drawn.
"""
import math
import os
import sys

from content import r, write_json
from svgkit import P, Sprite, write_sheet

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
CONTENT = os.path.join(ROOT, "content")
STAGE = "ui/uisavehouse_firetruck"
GARAGE = "images/vunuscene/garage"


# ---------- the road: surface height (world units) along x
# the truck drives between the two walls; the road is drawn on past them, further than the widest screen's
# camera sees beyond a wall (the camera looks 4 ahead of the truck)
ROAD_START, ROAD_END, TILE = -30, 105, 15
WALL_START, WALL_END = -15, 90
OVERLAP = 3  # px each tile's ground reaches into its neighbours, so no seam shows between them
HILLS = [(14.0, 26.0, 0.9), (34.0, 42.0, -0.5), (48.0, 60.0, 1.4)]  # (from, to, height)
HOUSE_X = 82.0
ARRIVAL_X = 78.0
DEPTH = 4.0  # the ground drawn below the surface


def height(x):
    for a, b, h in HILLS:
        if a <= x <= b:
            return h * 0.5 * (1 - math.cos(2 * math.pi * (x - a) / (b - a)))
    return 0.0


def surface(x0, x1, step=1.0):
    n = int(round((x1 - x0) / step))
    return [(x0 + i * step, height(x0 + i * step)) for i in range(n + 1)]


def road_tile(i, x0):
    # the ground is drawn wider than the piece and cut at its box, so its sides are solid to the last pixel
    s = Sprite(f"road_{i}", pad=0)
    top = surface(x0, x0 + TILE)
    px = lambda x: (x - x0) * 100
    pts = [(px(x), -y * 100) for x, y in top]
    wide = [(-OVERLAP - 8, pts[0][1])] + pts + [(TILE * 100 + OVERLAP + 8, pts[-1][1])]
    earth = wide + [(TILE * 100 + OVERLAP + 8, DEPTH * 100), (-OVERLAP - 8, DEPTH * 100)]
    s.poly(earth, P["brown"], outline=False)
    grass = wide + [(x, y + 40) for x, y in reversed(wide)]
    s.poly(grass, P["green"], outline=False)
    road = [(x, y + 40) for x, y in wide] + [(x, y + 90) for x, y in reversed(wide)]
    s.poly(road, P["asphalt"], outline=False)
    for k in range(0, TILE * 100, 200):
        x = k + 60
        y = -height(x0 + x / 100) * 100 + 62
        s.rect(x, y, 80, 10, P["yellow"], r=4, outline=False)
    s.stroke_path("M" + " L".join(f"{x:.1f} {y:.1f}" for x, y in wide))
    s.box = [-OVERLAP, s.box[1] - 6, TILE * 100 + OVERLAP, DEPTH * 100]
    return s, [[r(x - x0), r(y)] for x, y in top] + [[TILE, -DEPTH], [0, -DEPTH]]


def truck_side(name, length=420, facing=1):
    """A fire engine seen from the side, wheels left out; drawn around the chassis centre, cab towards +x when facing 1."""
    s = Sprite(name)
    f = facing
    half = length / 2
    body = [(-half, -40), (half * 0.35, -40), (half * 0.35, -120), (half * 0.8, -120), (half, -55), (half, 40), (-half, 40)]
    s.poly([(x * f, y) for x, y in body], P["red"])
    s.rect(min(f * half * 0.42, f * half * 0.78), -108, abs(half * 0.36), 46, P["skyLight"], r=8)
    s.rect(-half + 20, -28, half * 1.2, 30, P["redShade"], r=8, outline=False)
    s.rect(-half + 10, 10, length - 20, 12, P["yellow"], r=4, outline=False)
    s.rect(-half + 10, -78, half * 1.3, 16, P["steel"], r=6)
    for k in range(6):
        s.line(-half + 30 + k * half * 0.2, -78, -half + 30 + k * half * 0.2, -62, P["greyDark"], 4)
    s.rect(f * half * 0.55 - 18, -142, 36, 22, P["blue"], r=6, hl=True)
    s.highlight(-half + 20, -36, half * 0.9, 10, 5)
    return s


def wheel(name, radius=50):
    s = Sprite(name)
    s.circle(0, 0, radius, P["black"])
    s.circle(0, 0, radius * 0.45, P["steel"])
    s.line(0, -radius * 0.45, 0, radius * 0.45, P["greyDark"], 5)
    return s


def arrow(name, facing):
    s = Sprite(name)
    # drawn up and inwards from the corner of the view that it sits in
    cx, cy = (150 * facing, -150)
    s.circle(cx, cy, 105, P["yellow"], hl=True)
    pts = [(-45, -40), (15, -40), (15, -75), (70, 0), (15, 75), (15, 40), (-45, 40)]
    s.poly([(cx - x * facing, cy + y) for x, y in pts], P["white"])
    return s


def hand(name):
    s = Sprite(name)
    s.rect(-30, -150, 60, 120, P["skin"], r=30)
    s.rect(-60, -40, 120, 110, P["skin"], r=40, hl=True)
    s.rect(-70, 60, 140, 40, P["sky"], r=10)
    return s


def back_button(name):
    s = Sprite(name)
    s.circle(0, 0, 62, P["red"], hl=True)
    s.poly([(-30, 0), (8, -32), (8, -14), (30, -14), (30, 14), (8, 14), (8, 32)], P["white"])
    return s


def house(name):
    s = Sprite(name)
    s.rect(-260, -420, 520, 420, P["wall"], hl=True)
    s.poly([(-300, -410), (0, -640), (300, -410)], P["redShade"])
    s.rect(-60, -190, 120, 190, P["wood"], r=10)
    for x in (-190, 90):
        s.rect(x, -330, 100, 90, P["skyLight"], r=8)
    for x, y, k in ((-150, -430, 1.0), (60, -520, 1.3), (170, -380, 0.8)):
        s.path(f"M{x - 40 * k} {y} Q{x} {y - 130 * k} {x + 40 * k} {y} Z", P["orange"])
        s.path(f"M{x - 20 * k} {y} Q{x} {y - 70 * k} {x + 20 * k} {y} Z", P["yellow"], outline=False)
    return s


def tree(name):
    s = Sprite(name)
    s.rect(-18, -160, 36, 160, P["woodDark"], r=10)
    s.circle(0, -230, 110, P["green"], hl=True)
    return s


def cloud(name):
    s = Sprite(name)
    for x, y, rr in ((-70, 0, 50), (0, -25, 70), (75, 0, 50)):
        s.circle(x, y, rr, P["white"], outline=False)
    s.rect(-120, 0, 240, 45, P["white"], r=22, outline=False)
    return s


def fence(name):
    s = Sprite(name)
    for k in range(4):
        s.rect(-180 + k * 100, -200, 50, 200, P["woodLight"], r=10)
    s.rect(-200, -150, 380, 30, P["wood"], r=8)
    return s


def node(name, pos=(0, 0), layer="Default", comps=None, children=None, active=True, z=0):
    n = {"name": name, "layer": layer, "position": [r(pos[0]), r(pos[1]), z]}
    if not active:
        n["active"] = False
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def sr(sprite, order, bundle=STAGE):
    return {"type": "SpriteRenderer", "sprite": f"{bundle}|{sprite}", "sortingOrder": order}


GROUND = "Stage"
CAR = "StageVehicle"
BUTTONS = "StageButton"


def stage():
    sprites = []
    tiles = []
    for i, x0 in enumerate(range(ROAD_START, ROAD_END, TILE)):
        s, path = road_tile(i, x0)
        sprites.append(s)
        tiles.append(node(f"road_{i}", (x0, 0), GROUND, [sr(s.name, 0), {"type": "PolygonCollider2D", "paths": [path]}]))
    sprites += [truck_side("stage_truck"), wheel("stage_wheel"), arrow("arrow_left", 1), arrow("arrow_right", -1),
                hand("hand_tip"), back_button("back_button"), house("burning_house"), tree("stage_tree"),
                cloud("stage_cloud"), fence("stage_fence")]
    write_sheet(os.path.join(CONTENT, "art", STAGE, "truckstage.svg"), sprites)

    decor = []
    for k, x in enumerate(x for x in range(-26, 98, 9) if abs(x + 3 - HOUSE_X) > 6):
        decor.append(node(f"tree_{k}", (x + 3, height(x + 3) - 0.2), GROUND, [sr("stage_tree", -5)]))
    for k, x in enumerate(range(-28, 104, 14)):
        decor.append(node(f"cloud_{k}", (x, 3.6 + (k % 3) * 0.6), GROUND, [sr("stage_cloud", -8)]))
    decor.append(node("fence", (WALL_START + 2.5, 0.1), GROUND, [sr("stage_fence", 2)]))

    wheels = [("wheel_back", -1.35), ("wheel_front", 1.35)]
    car = node("car", (0, 1.4), CAR, [
        sr("stage_truck", 5),
        {"type": "BoxCollider2D", "size": [4.1, 1.5], "offset": [0, -0.2]},
        {"type": "Rigidbody2D", "mass": 3},
        {"type": "SimpleControlVehicle", "maxSpeed": 8, "acceleration": 0.12, "breakForce": 0.2, "reverseMaxSpeed": 3,
         "wheels": [f"scene/world/car/{n}" for n, _ in wheels], "whatIsGround": 512,
         "groundMat": {"Friction": 1.0}},
        {"type": "TruckCollideInfo"},
    ], [
        *[node(n, (x, -0.75), CAR, [sr("stage_wheel", 6), {"type": "CircleCollider2D", "radius": 0.5}, {"type": "Rigidbody2D"}])
          for n, x in wheels],
        node("Camera", (4.0, 1.4), BUTTONS, [{"type": "Camera", "orthographicSize": 5.4, "depth": 0.8, "cullingMask": 3584,
                                              "backgroundColor": "#87CFF0"}], [
            node("leftroot", (0, 0), BUTTONS, children=[
                node("left", (0, 0), BUTTONS, [sr("arrow_left", 50)]),
                node("tip", (17.0, 3.2), BUTTONS, [sr("hand_tip", 52)], active=False),
            ], z=10),
            node("rightroot", (0, 0), BUTTONS, children=[node("right", (0, 0), BUTTONS, [sr("arrow_right", 50)])], z=10),
            node("back", (0, 0), BUTTONS, children=[
                node("btn_back", (0.2, -0.2), BUTTONS, [sr("back_button", 51), {"type": "CircleCollider2D", "radius": 0.62}]),
            ], z=10),
        ], z=-10),
    ])
    house_node = node("house", (HOUSE_X, 0), GROUND, [sr("burning_house", 1)])
    arrival = node("left", (ARRIVAL_X, 3.0), GROUND, [{"type": "BoxCollider2D", "size": [1.0, 8.0], "isTrigger": True}])
    wall_l = node("wall_start", (WALL_START + 0.5, 4.0), GROUND, [{"type": "BoxCollider2D", "size": [1.0, 10.0]}])
    wall_r = node("wall_end", (WALL_END - 0.5, 4.0), GROUND, [{"type": "BoxCollider2D", "size": [1.0, 10.0]}])
    # the decoration stays out of the physics world's subtree, which is walked every step
    world = node("world", (0, 0), GROUND, [{"type": "PhysicsStage", "layerMask": 1536}], tiles + [house_node, arrival, wall_l, wall_r, car])
    scene = node("scene", (0, 0), GROUND, children=[node("decor", (0, 0), GROUND, children=decor), world])
    panel = {
        "name": "UISaveHouse_FireTruck", "layer": "UI",
        "transform": {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
                      "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
        "children": [scene],
    }
    write_json(os.path.join(CONTENT, "templates", STAGE, "UISaveHouse_FireTruck.prefab.json"), panel)


# ---------- the garage's left bay: the opening is 4.4 wide and rises 4.2 above the floor at its middle
BAY_W = 440


def bay_opening(name, fill):
    s = Sprite(name)
    h = BAY_W / 2
    s.path(f"M{-h} 0 L{-h} -420 Q0 -610 {h} -420 L{h} 0 Z", fill, outline=False)
    return s


def roller_door(name):
    s = Sprite(name)
    h = BAY_W / 2
    s.rect(-h, -600, BAY_W, 600, P["steel"], outline=False)
    for y in range(-590, 0, 50):
        s.line(-h, y, h, y, P["grey"], 6)
    s.rect(-h, -28, BAY_W, 28, P["greyDark"], outline=False)
    s.rect(-40, -70, 80, 26, P["greyDark"], r=10)
    return s


def arch_frame(name):
    s = Sprite(name)
    h = BAY_W / 2
    s.stroke_path(f"M{-h} 0 L{-h} -420 Q0 -610 {h} -420 L{h} 0", P["cream"], 34)
    s.stroke_path(f"M{-h - 17} 0 L{-h - 17} -425 Q0 -630 {h + 17} -425 L{h + 17} 0")
    return s


def bay_sign(name):
    s = Sprite(name)
    s.rect(-110, -36, 220, 72, P["red"], r=14, hl=True)
    s.text(0, 18, "119", 50, P["white"])
    return s


def wall_button(name, colour):
    s = Sprite(name)
    s.rect(-42, -55, 84, 110, P["yellow"], r=12, hl=True)
    s.circle(0, 0, 28, colour, hl=True)
    return s


def start_button(name):
    s = Sprite(name)
    s.circle(0, 0, 46, P["green"], hl=True)
    s.poly([(-14, -22), (22, 0), (-14, 22)], P["white"])
    return s


def truck_drive_out(name):
    """The drive-out truck, drawn around the start button's place (its unit's origin) inside the bay."""
    s = Sprite(name)
    ox, oy = -200, 60  # the truck's chassis centre from the origin, in pixels
    inner = truck_side(name + "_in", length=360, facing=-1)
    for el in inner.els:
        s.raw(f'<g transform="translate({ox} {oy})">{el}</g>')
    x0, y0, x1, y1 = inner.box
    s._grow(x0 + ox, y0 + oy, x1 + ox, y1 + oy, stroke=False)
    for wx in (-130, 125):
        w = wheel(name + "_w", 42)
        for el in w.els:
            s.raw(f'<g transform="translate({ox + wx} {oy + 52})">{el}</g>')
        s._grow(ox + wx - 45, oy + 7, ox + wx + 45, oy + 97, stroke=False)
    return s


def cone(name):
    s = Sprite(name)
    s.poly([(-18, -110), (18, -110), (45, -10), (-45, -10)], P["orange"])
    s.rect(-30, -70, 60, 18, P["white"], outline=False)
    s.rect(-60, -12, 120, 16, P["orange"], r=6)
    return s


def garage():
    sprites = [bay_opening("tb_mask", P["black"]), roller_door("tb_door"), arch_frame("tb_frame"), bay_sign("tb_sign"),
               wall_button("tb_door_button", P["red"]), start_button("tb_start"), truck_drive_out("tb_truck"), cone("tb_cone")]
    write_sheet(os.path.join(CONTENT, "art", GARAGE, "truckbay.svg"), sprites)
    g = lambda s, order=0, **kw: {"type": "SpriteRenderer", "sprite": f"{GARAGE}|{s}", "sortingOrder": order, **kw}
    obj = "VunuObj"
    door = {
        "name": "left_door", "layer": obj,
        "components": [{"type": "SpriteMask", "sprite": f"{GARAGE}|tb_mask"}],
        "children": [
            node("door", (0, 0), obj, [g("tb_door", maskInteraction="VisibleInsideMask")]),
            node("cover", (0, 0), obj, [g("tb_frame")]),
            node("cover2", (0, 5.35), obj, [g("tb_sign")]),
            node("button", (-2.95, 1.3), obj, [g("tb_door_button"), {"type": "BoxCollider2D", "size": [0.9, 1.2]}]),
        ],
    }
    write_json(os.path.join(CONTENT, "templates", "units", "garage", "left_door.prefab.json"), door)
    truck = {
        "name": "truck_move", "layer": obj,
        "components": [g("tb_start")],
        "children": [
            node("collider", (0, 0), obj, [{"type": "CircleCollider2D", "radius": 0.5}]),
            node("truckroot", (0, 0), obj, children=[node("truck", (0, 0), obj, [g("tb_truck", 1)])]),
        ],
    }
    write_json(os.path.join(CONTENT, "templates", "units", "garage", "truck_move.prefab.json"), truck)
    cones = {
        "name": "truck_obstacle", "layer": obj,
        "children": [node("1", (-1.4, 0), obj, [g("tb_cone")]), node("2", (1.4, 0), obj, [g("tb_cone")])],
    }
    write_json(os.path.join(CONTENT, "templates", "units", "garage", "truck_obstacle.prefab.json"), cones)


if __name__ == "__main__":
    stage()
    garage()
