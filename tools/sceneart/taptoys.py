"""Art, templates and skeletons of the animated tap toys and the machine room's moving decorations: the
dormitory's toy robot (a tap makes it wave), the headquarters' desk fan (a tap starts and stops it), the
machine room's gear machine (a tap turns all its gears and its piston together), its gauge board, the
generator's steam and the masked lever.

    python3 taptoys.py ../..        (the repository root)

Sprites are drawn around their pivot (a part's joint: a gear's hub, an arm's shoulder, a body's feet);
skeleton and template positions are world units, y up.
"""
import json
import math
import os
import sys

from svgkit import P, Sprite, write_sheet
from templatekit import box, node

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."


def bundle(scene):
    return f"images/vunuscene/{scene}"


def write_json(path, obj):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


def template(scene, name, obj):
    write_json(os.path.join(ROOT, "content/templates/units", scene, name + ".prefab.json"), obj)


def skeleton(scene, name, obj):
    write_json(os.path.join(ROOT, "content/anim/units", scene, name + ".armature.json"), obj)


def armature(scene, data, order=0, default=None):
    c = {"type": "Armature", "data": f"units/{scene}|{data}.armature", "sortingOrder": order}
    if default:
        c["defaultAnimation"] = default
    return c


# --- the dormitory's toy robot -------------------------------------------------------------------------

def robot_sprites():
    body = Sprite("toy_robot_body")
    body.rect(-30, -34, 22, 34, P["greyDark"], r=6)
    body.rect(8, -34, 22, 34, P["greyDark"], r=6)
    body.rect(-46, -104, 92, 74, P["sky"], r=16, hl=True)
    body.circle(-16, -72, 9, P["yellow"])
    body.circle(16, -72, 9, P["red"])
    body.rect(-22, -52, 44, 10, P["navy"], r=4, outline=False)
    head = Sprite("toy_robot_head")
    head.line(0, -62, 0, -84, P["greyDark"], 6)
    head.circle(0, -88, 9, P["red"], hl=False)
    head.rect(-40, -62, 80, 58, P["steel"], r=16, hl=True)
    head.circle(-16, -36, 9, P["black"], outline=False)
    head.circle(16, -36, 9, P["black"], outline=False)
    head.circle(-13, -39, 3, P["white"], outline=False)
    head.circle(19, -39, 3, P["white"], outline=False)
    head.stroke_path("M-12 -20 Q0 -12 12 -20", P["black"], 4)
    head.rect(-6, -4, 12, 8, P["greyDark"], r=3, outline=False)
    out = [body, head]
    for side in ("l", "r"):
        arm = Sprite(f"toy_robot_arm_{side}")
        arm.rect(-9, -4, 18, 50, P["yellow"], r=8)
        arm.circle(0, 50, 12, P["greyDark"])
        out.append(arm)
    return out


def robot():
    skeleton("dorm", "toy_robot", {
        "name": "toy_robot", "spriteBundle": bundle("dorm"),
        # the root stands 90 px under the pivot, which is where a character standing level with the robot's feet has
        # his, as the coffee table's is
        "bones": [{"name": "root", "y": -0.9}, {"name": "body", "parent": "root"},
                  {"name": "head", "parent": "body", "y": 1.04},
                  {"name": "arm_l", "parent": "body", "x": -0.52, "y": 0.92},
                  {"name": "arm_r", "parent": "body", "x": 0.52, "y": 0.92}],
        "slots": [{"name": "arm_l", "bone": "arm_l", "displays": ["toy_robot_arm_l"]},
                  {"name": "body", "bone": "body", "displays": ["toy_robot_body"]},
                  {"name": "head", "bone": "head", "displays": ["toy_robot_head"]},
                  {"name": "arm_r", "bone": "arm_r", "displays": ["toy_robot_arm_r"]}],
        "animations": [
            {"name": "idle", "duration": 1.6, "playTimes": 0, "bones": {
                "head": {"rotation": [[0, 0], [0.8, 5], [1.6, 0]]},
                "body": {"y": [[0, 0], [0.8, 0.03], [1.6, 0]]}}},
            # hops, turns its head and waves its right arm over its head twice
            {"name": "wave", "duration": 1.4, "playTimes": 1, "bones": {
                "body": {"y": [[0, 0], [0.15, 0.22], [0.3, 0], [1.4, 0]]},
                "head": {"rotation": [[0, 0], [0.3, -10], [0.9, 10], [1.4, 0]]},
                "arm_r": {"rotation": [[0, 0], [0.3, 160], [0.55, 120], [0.8, 160], [1.05, 120], [1.4, 0]]},
                "arm_l": {"rotation": [[0, 0], [0.3, -20], [1.1, -20], [1.4, 0]]}}},
        ]})
    template("dorm", "toy_robot", node("toy_robot", comps=[
        armature("dorm", "toy_robot"), box(1.1, 1.7, (0, -0.05))]))


# --- the headquarters' desk fan ------------------------------------------------------------------------

def fan_sprites():
    stand = Sprite("toy_fan_stand")
    stand.ellipse(0, -10, 44, 12, P["greyDark"])
    stand.rect(-8, -84, 16, 76, P["grey"], r=6)
    blades = Sprite("toy_fan_blades")
    for k in range(3):
        t = k * 2 * math.pi / 3 - math.pi / 2
        x, y = 32 * math.cos(t), 32 * math.sin(t)
        blades.raw(f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="27" ry="14" transform="rotate({math.degrees(t):.1f} {x:.1f} {y:.1f})" '
                   f'fill="{P["sky"]}" stroke="{P["outline"]}" stroke-width="{P["outlineWidth"]}"/>', (x - 30, y - 30, x + 30, y + 30))
    blades.circle(0, 0, 11, P["red"], hl=False)
    cage = Sprite("toy_fan_cage")
    cage.raw(f'<circle cx="0" cy="0" r="64" fill="none" stroke="{P["greyDark"]}" stroke-width="6"/>', (-67, -67, 67, 67))
    for k in range(6):
        t = k * math.pi / 6
        cage.line(-64 * math.cos(t), -64 * math.sin(t), 64 * math.cos(t), 64 * math.sin(t), P["greyDark"], 3)
    return [stand, blades, cage]


def fan():
    skeleton("hq", "toy_fan", {
        "name": "toy_fan", "spriteBundle": bundle("hq"),
        "bones": [{"name": "root"}, {"name": "stand", "parent": "root"}, {"name": "head", "parent": "stand", "y": 1.2},
                  {"name": "blades", "parent": "head"}],
        "slots": [{"name": "stand", "bone": "stand", "displays": ["toy_fan_stand"]},
                  {"name": "blades", "bone": "blades", "displays": ["toy_fan_blades"]},
                  {"name": "cage", "bone": "head", "displays": ["toy_fan_cage"]}],
        "animations": [
            {"name": "idle", "duration": 1, "playTimes": 0, "bones": {"blades": {"rotation": [[0, 0], [1, 0]]},
                                                                      "head": {"rotation": [[0, 0], [1, 0]]}}},
            # the blades whirl round and the head nods from side to side
            {"name": "spin", "duration": 0.4, "playTimes": 0, "bones": {
                "blades": {"rotation": [[0, 0], [0.1, -90], [0.2, -180], [0.3, -270], [0.4, -360]]},
                "head": {"rotation": [[0, -4], [0.2, 4], [0.4, -4]]}}},
        ]})
    template("hq", "toy_fan", node("toy_fan", comps=[armature("hq", "toy_fan"), box(1.4, 2.0, (0, 1.0))]))


# --- the machine room's gear machine, gauge board and steam -------------------------------------------

def gear(name, r, teeth, colour):
    s = Sprite(name)
    pts = []
    for k in range(teeth * 2):
        t = k * math.pi / teeth
        rr = r if k % 2 == 0 else r * 0.8
        for d in (-0.25, 0.25):
            pts.append((rr * math.cos(t + d * math.pi / teeth), rr * math.sin(t + d * math.pi / teeth)))
    s.poly(pts, colour)
    s.circle(0, 0, r * 0.45, P["steel"])
    s.circle(0, 0, r * 0.16, P["greyDark"])
    s.rect(-r * 0.06, -r * 0.7, r * 0.12, r * 0.3, P["white"], outline=False)
    return s


def machine_sprites():
    base = Sprite("toy_gears_base")
    base.rect(-130, -150, 260, 150, P["navy"], r=18, hl=True)
    base.rect(-112, -38, 224, 24, P["greyDark"], r=8)
    base.rect(70, -196, 40, 50, P["grey"], r=6)
    piston = Sprite("toy_gears_piston")
    piston.rect(-10, -70, 20, 70, P["steel"], r=6)
    piston.circle(0, -76, 16, P["red"], hl=True)
    out = [base, gear("toy_gear_big", 62, 10, P["yellow"]), gear("toy_gear_small", 40, 8, P["orange"]), piston]
    board = Sprite("toy_gauge_board")
    board.rect(-110, -70, 220, 140, P["greyDark"], r=14, hl=True)
    out.append(board)
    face = Sprite("toy_gauge_face")
    face.circle(0, 0, 40, P["white"])
    for k in range(5):
        t = math.pi + k * math.pi / 4
        face.line(30 * math.cos(t), 30 * math.sin(t), 36 * math.cos(t), 36 * math.sin(t), P["black"], 3)
    out.append(face)
    needle = Sprite("toy_gauge_needle")
    needle.line(0, 0, 0, -30, P["red"], 5)
    needle.circle(0, 0, 6, P["black"], outline=False)
    out.append(needle)
    # the window of the lever's mask: the lever shows above the slot of its cover, wherever it is thrown
    window = Sprite("handle_mask", pad=0)
    window.rect(-100, -280, 300, 260, P["white"], outline=False)
    out.append(window)
    puff = Sprite("toy_steam_puff")
    puff.circle(0, 0, 30, P["white"], outline=False)
    out.append(puff)
    return out


def machine():
    def turning(name, sprite, turn):
        skeleton("machine", name, {
            "name": name, "spriteBundle": bundle("machine"),
            "bones": [{"name": "root"}, {"name": "gear", "parent": "root"}],
            "slots": [{"name": "gear", "bone": "gear", "displays": [sprite]}],
            "animations": [{"name": "idle", "duration": 1, "playTimes": 0, "bones": {"gear": {"rotation": [[0, 0], [1, 0]]}}},
                           {"name": "hd", "duration": 1, "playTimes": 0, "bones": {"gear": {"rotation": [[0, 0], [0.25, turn / 4], [0.5, turn / 2], [0.75, turn * 3 / 4], [1, turn]]}}}]})
    # meshing gears turn opposite ways, the small one faster
    turning("toy_gear_big", "toy_gear_big", -360)
    turning("toy_gear_small", "toy_gear_small", 576)
    skeleton("machine", "toy_piston", {
        "name": "toy_piston", "spriteBundle": bundle("machine"),
        "bones": [{"name": "root"}, {"name": "rod", "parent": "root"}],
        "slots": [{"name": "rod", "bone": "rod", "displays": ["toy_gears_piston"]}],
        "animations": [{"name": "idle", "duration": 1, "playTimes": 0, "bones": {"rod": {"y": [[0, 0], [1, 0]]}}},
                       {"name": "hd", "duration": 0.5, "playTimes": 0, "bones": {"rod": {"y": [[0, 0], [0.25, 0.36], [0.5, 0]]}}}]})
    template("machine", "toy_gears", node("toy_gears", comps=[{"type": "CharacterAnimationState"}], children=[
        node("base", comps=[{"type": "SpriteRenderer", "sprite": f"{bundle('machine')}|toy_gears_base", "sortingOrder": 0}]),
        node("gear_big", (-0.5, 0.82), comps=[armature("machine", "toy_gear_big", 1)]),
        node("gear_small", (0.45, 0.98), comps=[armature("machine", "toy_gear_small", 2)]),
        node("char", (0.9, 1.5), comps=[armature("machine", "toy_piston", 3)]),
        node("hit", comps=[box(2.7, 2.4, (0, 1.2))]),
    ]))
    skeleton("machine", "toy_gauge", {
        "name": "toy_gauge", "spriteBundle": bundle("machine"),
        "bones": [{"name": "root"}, {"name": "needle", "parent": "root"}],
        "slots": [{"name": "face", "bone": "root", "displays": ["toy_gauge_face"]},
                  {"name": "needle", "bone": "needle", "displays": ["toy_gauge_needle"]}],
        "animations": [{"name": "idle", "duration": 2.4, "playTimes": 0, "bones": {"needle": {"rotation": [[0, 30], [0.8, -40], [1.4, 10], [2.4, 30]]}}},
                       {"name": "busy", "duration": 1.0, "playTimes": 0, "bones": {"needle": {"rotation": [[0, -60], [0.3, 50], [0.6, -20], [1.0, -60]]}}}]})
    template("machine", "gauges", node("gauges", children=[
        node("board", comps=[{"type": "SpriteRenderer", "sprite": f"{bundle('machine')}|toy_gauge_board", "sortingOrder": 0}]),
        node("left", (-0.5, 0), comps=[armature("machine", "toy_gauge", 1, "idle")]),
        node("right", (0.5, 0), comps=[armature("machine", "toy_gauge", 2, "busy")]),
    ]))
    template("machine", "steam", {"name": "steam", "layer": "VunuObj", "position": [0, 0, 0], "components": [
        {"type": "ParticleSystem", "simulationSpace": "World", "shape": "Cone", "shapeRadius": 0.08, "shapeAngle": 14,
         "startSpeed": [0.5, 0.9], "startLifetime": [1.2, 1.8], "startSize": [0.22, 0.4], "rateOverTime": 5, "maxParticles": 16,
         "startColor": "#FFFFFF",
         "colorOverLifetime": {"enabled": True, "keys": [{"time": 0, "color": "#FFFFFFE0"}, {"time": 1, "color": "#FFFFFF00"}]}},
        {"type": "ParticleSystemRenderer", "sprite": f"{bundle('machine')}|toy_steam_puff", "sortingOrder": 0}]})


def drag_handle():
    # the lever turns on its foot inside the cover; its mask hides what would reach below the cover's slot
    B = bundle("machine")
    template("machine", "drag_handle", node("drag_handle", children=[
        node("spMask", comps=[{"type": "SortingGroup"}, {"type": "SpriteMask", "sprite": f"{B}|handle_mask"},
                              {"type": "SpriteAnimator", "controller": "units/machine|drag_handle.controller"}], children=[
            node("img", comps=[{"type": "SpriteRenderer", "sprite": f"{B}|drag_handle", "sortingOrder": 0, "maskInteraction": "VisibleInsideMask"}],
                 children=[node("collider", comps=[box(1.0, 2.5, (0, 1.3))])]),
        ]),
        node("img (1)", (0, -0.1), comps=[{"type": "SpriteRenderer", "sprite": f"{B}|handle_cover", "sortingOrder": 0}]),
    ]))


def build():
    art = os.path.join(ROOT, "content/art/images/vunuscene")
    write_sheet(f"{art}/dorm/taptoys.svg", robot_sprites())
    write_sheet(f"{art}/hq/taptoys.svg", fan_sprites())
    write_sheet(f"{art}/machine/taptoys.svg", machine_sprites())
    robot()
    fan()
    machine()
    drag_handle()


if __name__ == "__main__":
    build()
