"""The control-centre rabbit of the headquarters (art, skeleton and template) and the dormitory's wall shelf by
the right bed with its sliding cover (art and template).

    python3 roomextras.py ../..        (the repository root)

Sprites are drawn around their pivot (pixels, y down, 100 px = 1 unit); template positions are world units
relative to the unit's origin, y up.
"""
import json
import os
import sys

from svgkit import Sprite, P, write_sheet
from templatekit import box, node

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
CONTENT = os.path.join(ROOT, "content")
FUR, FUR_SHADE, EAR_IN = "#FFFFFF", "#DCD6E8", "#F7A8C4"

# the wall shelf: its cover slides between these local positions (the shelf's code fixes them)
COVER_X, COVER_OFF_Y, COVER_ON_Y = 2.01, -0.3, 1.28
COVER_W, COVER_H = 150, 140          # pixels
SHELF_BOTTOM = -1.0                  # local y of the board things stand on


def rabbit_sprites():
    out = []
    # body sitting: a round loaf with the hind feet in front; pivot between the feet on the floor
    s = Sprite("rabbit_sit")
    s.ellipse(0, -34, 44, 34, FUR, hl=True)
    s.ellipse(-24, -6, 20, 9, FUR)
    s.ellipse(24, -6, 20, 9, FUR)
    s.circle(40, -40, 10, FUR)   # the tail
    s.ellipse(0, -30, 22, 18, FUR_SHADE, outline=False, opacity=0.6)
    out.append(s)
    # body standing: taller, front paws raised
    s = Sprite("rabbit_stand")
    s.ellipse(0, -52, 32, 48, FUR, hl=True)
    s.ellipse(-16, -6, 14, 9, FUR)
    s.ellipse(16, -6, 14, 9, FUR)
    s.ellipse(-20, -72, 9, 12, FUR)
    s.ellipse(20, -72, 9, 12, FUR)
    s.ellipse(0, -46, 16, 24, FUR_SHADE, outline=False, opacity=0.6)
    out.append(s)
    # an ear stands on its root at the top of the head
    s = Sprite("rabbit_ear")
    s.path("M-11 0 Q-16 -40 0 -62 Q16 -40 11 0 Z", FUR)
    s.path("M-5 -6 Q-8 -36 0 -50 Q8 -36 5 -6 Z", EAR_IN, outline=False)
    out.append(s)
    s = Sprite("rabbit_head")
    s.ellipse(0, 0, 34, 29, FUR, hl=True)
    s.ellipse(-20, 10, 8, 5, P["cheek"], outline=False, opacity=0.7)
    s.ellipse(20, 10, 8, 5, P["cheek"], outline=False, opacity=0.7)
    s.ellipse(0, 6, 5, 4, EAR_IN)
    s.stroke_path("M-7 13 Q0 18 7 13", P["outline"], 3)
    out.append(s)
    s = Sprite("rabbit_eyes_open")
    s.circle(-12, -3, 5, P["black"], outline=False)
    s.circle(12, -3, 5, P["black"], outline=False)
    s.circle(-10, -5, 1.8, P["white"], outline=False)
    s.circle(14, -5, 1.8, P["white"], outline=False)
    out.append(s)
    s = Sprite("rabbit_eyes_shut")
    s.stroke_path("M-17 -2 Q-12 3 -7 -2", P["outline"], 3.5)
    s.stroke_path("M7 -2 Q12 3 17 -2", P["outline"], 3.5)
    out.append(s)
    s = Sprite("rabbit_z")
    s.stroke_path("M-10 -11 L10 -11 L-10 11 L10 11", P["outline"], 10)
    s.stroke_path("M-10 -11 L10 -11 L-10 11 L10 11", P["sky"], 5)
    s.raw("", (-12, -13, 12, 13))
    out.append(s)
    return out


def shelf_sprites():
    out = []
    w, top, bottom = 170, -206, 108        # the frame, pixels around the shelf's centre line
    s = Sprite("wall_shelf")
    s.rect(-w / 2, top, w, bottom - top, P["wood"], r=14, hl=True)
    # the lower compartment, where things stand, shows the wall paper through its open back
    s.rect(-w / 2 + 10, -32, w - 20, 124, P["cream"], r=8)
    s.rect(-w / 2 + 6, 88, w - 12, 14, P["woodDark"], r=6)
    # the upper box the cover slides up into
    s.rect(-w / 2 + 10, -194, w - 20, 150, P["woodLight"], r=8)
    s.circle(0, -120, 16, P["yellow"], hl=False)
    s.rect(-w / 2 - 6, top - 6, w + 12, 16, P["woodDark"], r=8)
    out.append(s)
    s = Sprite("wall_shelf_cover")
    s.rect(-COVER_W / 2, -COVER_H / 2, COVER_W, COVER_H, P["sky"], r=10, hl=True)
    for y in (-30, 0, 30):
        s.rect(-COVER_W / 2 + 12, y - 3, COVER_W - 24, 6, P["skyShade"], r=3, outline=False)
    # a round handle at the bottom edge to push it up by
    s.rect(-22, COVER_H / 2 - 26, 44, 16, P["yellow"], r=8)
    out.append(s)
    return out


def sr(sprite, order=0, bundle="images/vunuscene/hq"):
    return {"type": "SpriteRenderer", "sprite": f"{bundle}|{sprite}", "sortingOrder": order}


def write_json(path, obj):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


def rabbit_armature():
    sit_head, stand_head = 0.72, 1.08
    head_y = lambda y: {"y": [[0, y - sit_head]]}

    def pose(standing, eyes, extra=None):
        # one frame of a still pose: the body picture, the head's height and the eyes
        a = {"bones": {"head": head_y(stand_head if standing else sit_head)},
             "slots": {"body": {"display": [[0, 1 if standing else 0]]}, "eyes": {"display": [[0, eyes]]}, "z": {"alpha": [[0, 0]]}}}
        for k, v in (extra or {}).items():
            a[k].update(v)
        return a

    anims = []
    # awake and standing: a little hop of the head and the ears
    a = pose(True, 0, {"bones": {"head": {"y": [[0, stand_head - sit_head], [0.4, stand_head - sit_head + 0.05], [0.8, stand_head - sit_head]]},
                                  "ear_l": {"rotation": [[0, 0], [0.4, 10], [0.8, 0]]}, "ear_r": {"rotation": [[0, 0], [0.4, -10], [0.8, 0]]}}})
    anims.append({"name": "hd", "duration": 0.8, "playTimes": 0, **a})
    # sitting down: the head sinks to the sitting height, the body folds on the way
    anims.append({"name": "dunxia", "duration": 0.4, "bones": {"head": {"y": [[0, stand_head - sit_head], [0.4, 0]]}},
                  "slots": {"body": {"display": [[0, 1], [0.2, 0]]}, "eyes": {"display": [[0, 0]]}, "z": {"alpha": [[0, 0]]}}})
    # sitting awake: the ears twitch now and then
    a = pose(False, 0, {"bones": {"head": head_y(sit_head), "ear_l": {"rotation": [[0, 0], [1.0, 0], [1.1, 14], [1.2, 0]]},
                                  "ear_r": {"rotation": [[0, 0], [1.5, 0], [1.6, -14], [1.7, 0]]}}})
    anims.append({"name": "dunxia_hd", "duration": 2.0, "playTimes": 0, **a})
    # standing up from sitting
    anims.append({"name": "dunqi", "duration": 0.4, "bones": {"head": {"y": [[0, 0], [0.4, stand_head - sit_head]]}},
                  "slots": {"body": {"display": [[0, 0], [0.2, 1]]}, "eyes": {"display": [[0, 0]]}, "z": {"alpha": [[0, 0]]}}})
    # asleep: eyes shut, the head nods, ears flat, a "z" rises and fades
    anims.append({"name": "shui", "duration": 2.0, "playTimes": 0,
                  "bones": {"head": {"y": [[0, -0.04], [1.0, -0.08], [2.0, -0.04]]}, "ear_l": {"rotation": [[0, 60]]}, "ear_r": {"rotation": [[0, -60]]},
                            "z": {"y": [[0, 0], [2.0, 0.35]]}},
                  "slots": {"body": {"display": [[0, 0]]}, "eyes": {"display": [[0, 1]]}, "z": {"alpha": [[0, 0], [0.4, 1], [1.6, 1], [2.0, 0]]}}})
    return {"name": "rabbit", "spriteBundle": "images/vunuscene/hq",
            "bones": [{"name": "root"}, {"name": "body", "parent": "root"},
                      {"name": "head", "parent": "root", "y": sit_head},
                      {"name": "ear_l", "parent": "head", "x": -0.14, "y": 0.2, "rotation": 12},
                      {"name": "ear_r", "parent": "head", "x": 0.14, "y": 0.2, "rotation": -12},
                      {"name": "z", "parent": "head", "x": 0.42, "y": 0.32}],
            "slots": [{"name": "body", "bone": "body", "displays": ["rabbit_sit", "rabbit_stand"]},
                      {"name": "ear_l", "bone": "ear_l", "displays": ["rabbit_ear"]},
                      {"name": "ear_r", "bone": "ear_r", "displays": ["rabbit_ear"]},
                      {"name": "head", "bone": "head", "displays": ["rabbit_head"]},
                      {"name": "eyes", "bone": "head", "displays": ["rabbit_eyes_open", "rabbit_eyes_shut"]},
                      {"name": "z", "bone": "z", "displays": ["rabbit_z"], "alpha": 0}],
            "animations": anims}


def rabbit_template():
    return node("rabbit", children=[
        node("baitu_1", comps=[{"type": "Armature", "data": "units/hq|rabbit.armature", "defaultAnimation": "dunxia_hd", "sortingOrder": 0}]),
        node("drag", comps=[box(0.9, 1.2, (0, 0.6))]),
        node("placeRoot", children=[node("point"), node("polygon", children=[node("bottom", (0, 0.05))])]),
    ])


def shelf_template():
    b = "images/vunuscene/dorm"
    return node("wall_shelf", children=[
        node("img", (COVER_X, 0), comps=[sr("wall_shelf", bundle=b)]),
        node("holdRoot", children=[node("polygon", children=[
            node("shelf", (COVER_X, SHELF_BOTTOM), comps=[box(1.44, 1.2, (0, 0.6))])])]),
        node("cover", (COVER_X, COVER_OFF_Y), comps=[sr("wall_shelf_cover", bundle=b), box(COVER_W / 100, COVER_H / 100)]),
    ])


def build():
    art = os.path.join(CONTENT, "art", "images", "vunuscene")
    write_sheet(os.path.join(art, "hq", "rabbit.svg"), rabbit_sprites())
    write_sheet(os.path.join(art, "dorm", "wall_shelf.svg"), shelf_sprites())
    write_json(os.path.join(CONTENT, "anim", "units", "hq", "rabbit.armature.json"), rabbit_armature())
    write_json(os.path.join(CONTENT, "templates", "units", "hq", "rabbit.prefab.json"), rabbit_template())
    write_json(os.path.join(CONTENT, "templates", "units", "dorm", "wall_shelf.prefab.json"), shelf_template())


if __name__ == "__main__":
    build()
