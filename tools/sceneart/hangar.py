"""Art, templates and animations of the hangar's helicopter and its play stations.

    python3 hangar.py ../..        (the repository root)

Every sprite is drawn around its own centre (its pivot unless it says otherwise); positions in the templates are
world units relative to each unit's origin, y up.
"""
import json
import math
import os
import sys

from templatekit import box, masked, node

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
ART = os.path.join(ROOT, "content/art/images/vunuscene/aeroplane")
TPL = os.path.join(ROOT, "content/templates/units/aeroplane")
ANIM = os.path.join(ROOT, "content/anim/units/aeroplane")
B = "images/vunuscene/aeroplane"
O = '#3B2A20'
W = 6
RED, RED_D, BLACK, BLACK_D = "#E63B2E", "#B82A20", "#3a3a46", "#24242c"
YEL, SKY, SKY_L, GREY, WHITE = "#FFC93C", "#5BC0EB", "#bfe8fb", "#B8B8C0", "#FFFFFF"
S = f'stroke="{O}" stroke-width="{W}" stroke-linejoin="round" stroke-linecap="round"'
HI = 'fill="#ffffff" fill-opacity="0.35"'


def svg(path, body, w=1200, h=800):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{body}</svg>\n')


def g(name, inner, extra=""):
    return f'<g id="{name}" transform="translate(600 400)"{extra}>\n{inner}\n</g>\n'


def panel(w, h, fill, shade, r=14):
    return (f'<rect x="{-w/2}" y="{-h/2}" width="{w}" height="{h}" rx="{r}" fill="{fill}" {S}/>'
            f'<rect x="{-w/2+8}" y="{h/2-16}" width="{w-16}" height="8" rx="4" fill="{shade}"/>'
            f'<rect x="{-w/2+10}" y="{-h/2+8}" width="{w*0.4}" height="8" rx="4" {HI}/>')


def theme_parts():
    out = ""
    # (red name, black name, drawing)
    parts = [
        ("fei_wu2_9", "fei_wu2_0", lambda c, d: panel(110, 150, c, d) + f'<circle cx="35" cy="0" r="8" fill="{YEL}" {S}/>'
                                                f'<rect x="-22" y="44" width="44" height="12" rx="6" fill="{YEL}" {S}/>'),
        ("fei_wu2_10", "fei_wu2_1", lambda c, d: panel(150, 30, c, d, 10)),
        ("fei_wu2_13", "fei_wu2_4", lambda c, d: panel(70, 50, c, d, 10) + f'<rect x="-14" y="-4" width="28" height="8" rx="4" fill="{d}"/>'),
        ("fei_wu2_14", "fei_wu2_5", lambda c, d: panel(90, 70, d, c, 12)),
        ("fei_wu2_12", "fei_wu2_3", lambda c, d: f'<path d="M50 -45 Q-60 -50 -50 0 Q-60 50 50 45 Z" fill="{c}" {S}/>'),
        ("fei_wu2_11", "fei_wu2_2", lambda c, d: panel(54, 40, c, d, 10) + f'<circle cx="0" cy="0" r="11" fill="{YEL}" {S}/>'),
    ]
    for red, black, draw in parts:
        out += g(red, draw(RED, RED_D)) + g(black, draw(BLACK, BLACK_D))
    return out


def fuel_parts():
    # the fuel cap a child taps open: as big as its touch area, a ridged orange rim round a raised yellow lid, a
    # fuel drop on it and a highlight, so it reads as a cap to open, not a rivet of the tail boom
    ridges = "".join(f'<line x1="{24 * math.cos(a * math.pi / 8):.1f}" y1="{24 * math.sin(a * math.pi / 8):.1f}" '
                     f'x2="{28 * math.cos(a * math.pi / 8):.1f}" y2="{28 * math.sin(a * math.pi / 8):.1f}" stroke="#ffffff" stroke-width="3" stroke-linecap="round"/>'
                     for a in range(16))
    drop = f'<path d="M0 -12 C5 -4 9 1 9 5 A9 9 0 0 1 -9 5 C-9 1 -5 -4 0 -12 Z" fill="{RED}" stroke="{O}" stroke-width="3" stroke-linejoin="round"/>'
    out = g("fei_wu2_17", f'<circle r="29" fill="#FF8A1F" {S}/>' + ridges + f'<circle r="20" fill="{YEL}" {S}/>'
            + drop + '<ellipse cx="-8" cy="-11" rx="7" ry="3.5" fill="#ffffff" fill-opacity="0.7" transform="rotate(-35 -8 -11)"/>')
    out += g("fei_wu2_18", f'<circle r="24" fill="{GREY}" {S}/><circle r="14" fill="#111" {S}/>')
    out += g("hg_oil_base", f'<rect x="-65" y="-85" width="130" height="170" rx="18" fill="{SKY}" {S}/>'
             f'<rect x="-50" y="-70" width="40" height="12" rx="6" {HI}/><rect x="-55" y="70" width="110" height="10" rx="5" fill="#3A94C0"/>'
             f'<circle cx="0" cy="-40" r="32" fill="{WHITE}" {S}/>'
             f'<path d="M-22 -40 A22 22 0 0 1 22 -40" fill="none" stroke="{RED}" stroke-width="6"/>')
    out += g("hg_oil_gauge_cover", f'<circle r="8" fill="{O}"/>')
    out += g("hg_oil_pointer", f'<rect x="0" y="-4" width="26" height="8" rx="4" fill="{RED}" stroke="{O}" stroke-width="3"/>',
             ' data-pivot="0,0.5"')
    out += g("hg_oil_btn", f'<circle r="22" fill="{GREY}" {S}/><circle r="14" fill="{RED}" {S}/><circle cx="-5" cy="-5" r="4" {HI}/>')
    out += g("hg_nozzle", f'<rect x="-16" y="-34" width="32" height="50" rx="10" fill="{YEL}" {S}/>'
             f'<rect x="-7" y="14" width="14" height="24" rx="5" fill="#555" {S}/><rect x="-10" y="-26" width="10" height="16" rx="5" {HI}/>')
    out += g("hg_alarm_off", f'<path d="M-22 18 L-22 -6 Q0 -34 22 -6 L22 18 Z" fill="#f2a19a" {S}/><rect x="-28" y="14" width="56" height="12" rx="6" fill="{GREY}" {S}/>')
    out += g("hg_alarm_on", f'<circle r="36" fill="{RED}" fill-opacity="0.35"/><path d="M-22 18 L-22 -6 Q0 -34 22 -6 L22 18 Z" fill="{RED}" {S}/>'
             f'<rect x="-28" y="14" width="56" height="12" rx="6" fill="{GREY}" {S}/>')
    return out


def glass_parts():
    out = ""
    for i, (w, h) in enumerate([(52, 40), (40, 34), (46, 30)], 1):
        out += g(f"hg_dirt_{i}", f'<ellipse rx="{w/2}" ry="{h/2}" fill="#8a6a3a"/><ellipse cx="{w/4}" cy="{-h/5}" rx="{w/6}" ry="{h/6}" fill="#6d512a"/>'
                 f'<circle cx="{-w/2}" cy="{h/3}" r="5" fill="#8a6a3a"/>')
    out += g("hg_cloth", f'<path d="M-34 -22 Q0 -34 34 -22 L30 24 Q0 34 -30 24 Z" fill="{YEL}" {S}/>'
             f'<path d="M-20 -6 L20 -6 M-18 8 L18 8" stroke="#E0A21F" stroke-width="5" stroke-linecap="round"/>')
    return out


def paint_parts():
    out = g("hg_paint_stand", f'<rect x="-70" y="-40" width="140" height="120" rx="16" fill="{GREY}" {S}/>'
            f'<rect x="-55" y="-10" width="45" height="60" rx="8" fill="{RED}" {S}/><rect x="10" y="-10" width="45" height="60" rx="8" fill="{BLACK}" {S}/>'
            f'<rect x="-58" y="-30" width="50" height="12" rx="6" {HI}/>')
    out += g("hg_paint_btn", f'<circle r="40" fill="{WHITE}" {S}/><path d="M0 -34 A34 34 0 0 0 0 34 Z" fill="{RED}"/>'
             f'<path d="M0 -34 A34 34 0 0 1 0 34 Z" fill="{BLACK}"/><circle r="34" fill="none" {S}/><circle cx="-14" cy="-14" r="7" {HI}/>')
    out += g("hg_paint_smoke", "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="#eeeef2" fill-opacity="0.85" {S}/>'
                                        for x, y, r in [(-60, 10, 40), (0, -20, 55), (60, 10, 42), (0, 30, 45)]))
    return out


def rotor_parts():
    out = g("hg_rotor_blade", f'<rect x="-380" y="-11" width="760" height="22" rx="11" fill="#2b2b33" {S}/><rect x="-22" y="-18" width="44" height="36" rx="10" fill="{GREY}" {S}/>')
    out += g("hg_tail_rotor", "".join(f'<rect x="-5" y="-34" width="10" height="34" rx="5" fill="#2b2b33" transform="rotate({a})"/>' for a in (0, 120, 240))
             + f'<circle r="9" fill="{GREY}" {S}/>')
    return out


def hatch_parts():
    out = g("hg_hatch_base", f'<rect x="-30" y="-38" width="60" height="76" rx="8" fill="#2b2b33" {S}/>'
            f'<path d="M-18 -20 Q0 -4 -14 10 Q4 22 14 30 M14 -24 Q-4 -8 12 8" fill="none" stroke="{YEL}" stroke-width="5"/>')
    out += g("hg_hatch_cover", f'<rect x="-22" y="-22" width="44" height="44" rx="8" fill="#7d8a96" {S}/>'
             f'<path d="M-10 -12 L2 0 L-6 4 L8 14" fill="none" stroke="{O}" stroke-width="5"/>'
             f'<path d="M10 -16 L16 -22 M14 -10 L22 -12" stroke="{YEL}" stroke-width="5" stroke-linecap="round"/>')
    out += g("hg_hatch_door", f'<rect x="-28" y="-36" width="56" height="72" rx="8" fill="#cfd6dd" {S}/>'
             f'<rect x="-12" y="22" width="24" height="8" rx="4" fill="{O}"/><rect x="-20" y="-28" width="20" height="8" rx="4" {HI}/>')
    out += g("hg_hatch_mask", '<rect x="-30" y="-38" width="60" height="76" rx="8" fill="#000"/>')
    return out


def cabin_parts():
    out = g("hg_cabin_inside", f'<rect x="-55" y="-75" width="110" height="150" rx="14" fill="#2d3a66" {S}/>'
            f'<rect x="-36" y="-20" width="72" height="80" rx="14" fill="{BLACK}" {S}/><rect x="-28" y="-12" width="30" height="12" rx="6" {HI}/>'
            f'<rect x="-44" y="52" width="88" height="18" rx="8" fill="{BLACK_D}"/>')
    out += g("hg_cabin_mask", '<rect x="-55" y="-75" width="110" height="150" rx="14" fill="#000"/>')
    out += g("hg_rotor_mast", f'<rect x="-15" y="-20" width="30" height="40" rx="8" fill="{GREY}" {S}/>')
    return out


def bay_parts():
    # drawn around the bay's centre; the door sits 5 px left of it
    out = g("hg_bay_base", f'<rect x="-40" y="-25" width="70" height="50" rx="8" fill="#2b2b33" {S}/>'
            f'<path d="M-30 8 Q-18 -10 -6 4 M6 -6 Q14 10 22 2" fill="none" stroke="{YEL}" stroke-width="5" stroke-linecap="round"/>')
    out += g("hg_bay_cover", f'<rect x="-25" y="-17" width="40" height="34" rx="6" fill="#7d8a96" {S}/>'
             f'<path d="M-8 -10 L-14 2 L-4 2 L-10 12" fill="none" stroke="{YEL}" stroke-width="5" stroke-linejoin="round" stroke-linecap="round"/>'
             f'<circle cx="8" cy="-8" r="3" fill="{O}"/><circle cx="8" cy="8" r="3" fill="{O}"/>')
    out += g("hg_bay_mask", '<rect x="-40" y="-25" width="70" height="50" rx="8" fill="#000"/>')
    return out


def body_sprite(c, d):
    # canvas 720 x 330: cabin, tail boom and fin; centre (360, 165); the mast is the cabin armature's
    return (f'<rect x="400" y="140" width="290" height="44" rx="20" fill="{c}" {S}/>'
            f'<path d="M650 150 L700 60 L712 62 L705 180 Z" fill="{d}" {S}/>'
            f'<ellipse cx="220" cy="180" rx="215" ry="128" fill="{c}" {S}/>'
            f'<ellipse cx="170" cy="110" rx="90" ry="26" {HI}/>'
            f'<path d="M40 150 Q50 80 150 70 L150 175 L40 175 Z" fill="{SKY}" {S}/>'
            f'<path d="M70 140 Q80 100 120 92" fill="none" stroke="{SKY_L}" stroke-width="10" stroke-linecap="round"/>'
            f'<path d="M60 260 Q220 300 400 240" fill="none" stroke="{d}" stroke-width="14" stroke-linecap="round"/>')


def skid(c):
    return (f'<rect x="-150" y="-30" width="16" height="40" rx="6" fill="{GREY}" {S}/><rect x="134" y="-30" width="16" height="40" rx="6" fill="{GREY}" {S}/>'
                              f'<rect x="-220" y="6" width="440" height="20" rx="10" fill="{c}" {S}/>')


def write_art():
    svg(os.path.join(ART, "fei_wu2.svg"), theme_parts() + fuel_parts() + glass_parts() + paint_parts() + rotor_parts() + hatch_parts() + cabin_parts() + bay_parts())
    svg(os.path.join(ART, "fei_wu3_2.svg"), g("fei_wu3_2_4", skid(RED)))
    svg(os.path.join(ART, "fei_wu3_1.svg"), g("fei_wu3_1_5", skid(BLACK)))
    svg(os.path.join(ART, "Feijishen_1.svg"), body_sprite(RED, RED_D), 720, 330)
    svg(os.path.join(ART, "Feijishen_2.svg"), body_sprite(BLACK, BLACK_D), 720, 330)


# ---------- templates

def sr(sprite, order=0):
    return {"type": "SpriteRenderer", "sprite": f"{B}|{sprite}" if sprite else None, "sortingOrder": order} if sprite else {"type": "SpriteRenderer", "sortingOrder": order}


def write(name, obj):
    os.makedirs(TPL, exist_ok=True)
    with open(os.path.join(TPL, name + ".prefab.json"), "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


def write_anim(name, obj):
    os.makedirs(ANIM, exist_ok=True)
    with open(os.path.join(ANIM, name), "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


def write_templates():
    # its view numbers every sprite and armature in the order of the nodes, from the skid up to the rotor
    write("heli_body", node("heli_body", children=[
        node("body", children=[
            node("base", (0, 0.18), comps=[sr("fei_wu3_2_4", 0)]),
            node("main", (1.4, 1.75), comps=[sr("Feijishen_1", 1)]),
            node("weibu", (4.75, 2.55), comps=[sr("hg_tail_rotor", 2), {"type": "SpriteAnimator", "controller": "units/aeroplane|tail.controller"}]),
        ]),
        node("feiji_x", (0, 3.08), comps=[{"type": "Armature", "data": "units/aeroplane|cabin.armature", "defaultAnimation": "idle", "sortingOrder": 2}]),
        node("jiyi", (0, 3.2), comps=[{"type": "Armature", "data": "units/aeroplane|rotor.armature", "sortingOrder": 3}]),
        node("collider", (0, 3.2), comps=[box(7.6, 0.6)]),
    ], comps=[{"type": "HelicopterAnim", "targets": ["jiyi", "collider"], "scaleRatio": 1}]))
    # the cabin door: it slides up into the roof; a character put in the open cabin is seen through the doorway
    write("heli_door_panel", node("heli_door_panel", comps=[{"type": "SortingGroup"}, {"type": "SpriteMask", "sprite": f"{B}|hg_cabin_mask"}], children=[
        node("coveredbg", comps=[masked(sr("hg_cabin_inside", 0))]),
        node("area", comps=[box(1.1, 1.5)]),
        node("holdRoot", children=[node("point", children=[node("seat", (0, -0.8))])]),
        node("coveredshow", comps=[masked(sr("fei_wu2_9", 2))], children=[
            node("0", comps=[box(1.1, 1.5)]),
            node("1", (0, -0.55), active=False, comps=[box(1.1, 0.5)]),
        ]),
    ]))
    write("heli_step", node("heli_step", children=[node("base_0", comps=[sr("fei_wu2_10", 0)])]))
    # the repair bay on the tail boom: its door lifts on its handle; the cover over the broken wiring waits behind it
    write("heli_boom_hatch", node("heli_boom_hatch", comps=[{"type": "SortingGroup"}, {"type": "SpriteMask", "sprite": f"{B}|hg_bay_mask"}], children=[
        node("base", comps=[masked(sr("hg_bay_base", 0))]),
        node("cover", (-0.05, 0), comps=[masked(sr("hg_bay_cover", 1)), {"type": "BoxCollider2D", "size": [0.42, 0.36], "enabled": False}]),
        node("holdRoot", children=[node("polygon", active=False, children=[node("inside", children=[node("trigger", comps=[box(0.7, 0.5)])])])]),
        node("door", (-0.05, 0), comps=[sr("fei_wu2_13", 2)], children=[
            node("1", comps=[box(0.7, 0.5)]),
            node("2", active=False, comps=[box(0.7, 0.5)]),
        ]),
    ]))
    write("heli_box", node("heli_box", children=[node("coveredbg", comps=[sr("fei_wu2_14", 0)]),
                                                 node("coveredshow", (0, 0.02), comps=[sr("fei_wu2_13", 1)])]))
    write("heli_nose", node("heli_nose", children=[node("coveredbg", comps=[sr("fei_wu2_12", 0)]),
                                                   node("coveredshow", (-0.08, 0), comps=[sr("fei_wu2_11", 1)])]))
    write("fuel_machine", node("fuel_machine", children=[
        node("hole", (-1.39, 1.61), comps=[sr("fei_wu2_17", 0), {"type": "CircleCollider2D", "radius": 0.28}]),
        node("oil_machine", children=[
            node("base", (0, 0.3), comps=[sr("hg_oil_base", 1)]),
            node("base_0", (0, 0.7), comps=[sr("hg_oil_gauge_cover", 3)]),
            node("pointer", (0, 0.7), rot=180, comps=[sr("hg_oil_pointer", 2)]),
            node("btn", (0, -0.1), comps=[sr("hg_oil_btn", 2), {"type": "CircleCollider2D", "radius": 0.28}]),
            node("jingbao2", (0, 1.36), comps=[{"type": "Armature", "data": "units/aeroplane|alarm.armature", "sortingOrder": 4}]),
            node("pump", (1.05, -0.22), comps=[sr("hg_nozzle", 5), box(0.5, 0.75, (0, -0.05))]),
            node("hose_start", (0.55, -0.45)),
            node("rope", comps=[{"type": "LineRenderer", "useWorldSpace": False, "color": [0.2, 0.2, 0.24, 1], "sortingOrder": 0},
                                {"type": "RopeBridge", "StartPoint": "oil_machine/hose_start", "EndPoint": "oil_machine/pump",
                                 "ropeSegLen": 0.08, "lineWidth": 0.12}]),
        ]),
    ]))
    write("paint_button", node("paint_button", comps=[sr("hg_paint_stand", 0), {"type": "SpriteAnimator", "controller": "units/aeroplane|paint_button.controller"}], children=[
        node("btn", (0, 0.95), comps=[sr("hg_paint_btn", 1)]),
        node("collider", (0, 0.95), comps=[{"type": "CircleCollider2D", "radius": 0.45}]),
        node("smoke", (2.6, 1.4), active=False, comps=[sr("hg_paint_smoke", 40)]),
    ]))
    write("glass", node("glass", children=[
        node("dirts", (1.3, 1.15), children=[
            node("1", (-0.22, 0.1), comps=[sr("hg_dirt_1", 1), box(0.5, 0.4)]),
            node("2", (0.2, -0.18), comps=[sr("hg_dirt_2", 1), box(0.4, 0.34)]),
            node("3", (0.12, 0.3), comps=[sr("hg_dirt_3", 1), box(0.46, 0.3)]),
        ]),
        node("cloth", (0.3, 0), z=0.5, comps=[sr("hg_cloth", 3), box(0.7, 0.6)]),
    ]))
    write("repair_hatch", node("repair_hatch", comps=[{"type": "SortingGroup"}, {"type": "SpriteMask", "sprite": f"{B}|hg_hatch_mask"}], children=[
        node("base", comps=[sr("hg_hatch_base", 0)]),
        node("cover", active=False, comps=[sr("hg_hatch_cover", 1), box(0.42, 0.42)]),
        node("door", (-0.05, 0), comps=[sr("hg_hatch_door", 2)], children=[
            node("1", comps=[box(0.56, 0.72)]),
            node("2", (0, -0.57), active=False, comps=[box(0.56, 0.16)]),
        ]),
    ]))


def write_anims():
    write_anim("tail.controller.json", {"name": "tail", "defaultState": "on", "states": [
        {"name": "on", "length": 0.4, "loop": True, "tracks": [{"path": "", "property": "rotation", "keys": [[0, 0], [0.2, -180], [0.4, -360]]}]}],
        "transitions": [{"from": "any", "to": "on", "trigger": "on"}]})
    write_anim("paint_button.controller.json", {"name": "paint_button", "defaultState": "idle", "states": [
        {"name": "idle", "length": 1, "loop": True, "tracks": [{"path": "btn", "property": "scaleX", "keys": [[0, 1]]}, {"path": "btn", "property": "scaleY", "keys": [[0, 1]]}]},
        {"name": "bubble", "length": 0.4, "tracks": [{"path": "btn", "property": "scaleX", "keys": [[0, 1], [0.15, 1.25], [0.4, 1]]},
                                                      {"path": "btn", "property": "scaleY", "keys": [[0, 1], [0.15, 0.8], [0.4, 1]]}]}]})
    write_anim("rotor.armature.json", {"name": "rotor", "spriteBundle": B, "bones": [{"name": "root"}, {"name": "blade", "parent": "root"}],
        "slots": [{"name": "blade", "bone": "blade", "displays": ["hg_rotor_blade"]}],
        "animations": [{"name": "hd", "duration": 0.3, "playTimes": 0, "bones": {"blade": {"scaleX": [[0, 1], [0.15, -1], [0.3, 1]]}}}]})
    # the cabin's skeleton: its bone bobs a little, and the mast it draws and the rotor beside it go with it
    write_anim("cabin.armature.json", {"name": "cabin", "spriteBundle": B, "bones": [{"name": "root"}, {"name": "feijicang", "parent": "root"}],
        "slots": [{"name": "mast", "bone": "feijicang", "displays": ["hg_rotor_mast"]}],
        "animations": [{"name": "idle", "duration": 1.2, "playTimes": 0, "bones": {"feijicang": {"y": [[0, 0], [0.6, 0.03], [1.2, 0]]}}}]})
    write_anim("alarm.armature.json", {"name": "alarm", "spriteBundle": B, "bones": [{"name": "root"}],
        "slots": [{"name": "light", "bone": "root", "displays": ["hg_alarm_off", "hg_alarm_on"]}],
        "animations": [{"name": "hd", "duration": 1, "playTimes": 0, "slots": {"light": {"display": [[0, 0]]}}},
                       {"name": "dj_1", "duration": 0.4, "playTimes": 0, "slots": {"light": {"display": [[0, 1], [0.2, 0]]}}}]})


if __name__ == "__main__":
    write_art()
    write_templates()
    write_anims()
