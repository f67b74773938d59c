"""Templates, table rows and face armatures of the seven scenes and their characters.

    python3 content.py ../..        (the repository root)

Sprite sizes come from the art generators, so colliders follow the drawings.
"""
import json
import os
import sys

import characters as C
import scenes as S

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
CONTENT = os.path.join(ROOT, "content")

SCENE_IDS = {"hq": 11, "aeroplane": 12, "training": 13, "machine": 14, "garage": 15, "dorm": 16, "firehouse": 17}
CAM_RANGE = S.SCENES

# unit sprites: name -> (w, h, cx, cy) in world units, centre relative to the pivot (y up)
SPRITES = {}
# the scene whose atlas draws each sprite: a unit of another scene (a door, a lift, a cone) borrows it from there
SPRITE_SCENE = {}
for scene, fn in S.PROPS.items():
    for sp in fn():
        x0, y0, x1, y1 = sp.box
        SPRITES[sp.name] = ((x1 - x0) / 100, (y1 - y0) / 100, (x0 + x1) / 200, -(y0 + y1) / 200)
        SPRITE_SCENE.setdefault(sp.name, scene)


def r(v):
    return round(v, 3)


def write_json(path, obj):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


def sprite_node(name, sprite, pos=(0, 0), order=0, collider=True, children=None):
    comps = [{"type": "SpriteRenderer", "sprite": sprite, "sortingOrder": order}]
    short = sprite.split("|")[1]
    if collider and short in SPRITES:
        w, h, cx, cy = SPRITES[short]
        comps.append({"type": "BoxCollider2D", "size": [r(w * 0.9), r(h * 0.9)], "offset": [r(cx), r(cy)]})
    n = {"name": name, "layer": "VunuObj", "position": [pos[0], pos[1], 0], "components": comps}
    if children:
        n["children"] = children
    return n


# ---------- the scenes: (n, sprite, x, y, sort order) for the plain units of each scene
LAYOUT = {
    "hq": [
        (1, "door_red", -12.6, -2.8, 10), (2, "bookshelf", -9.2, -2.9, 12), (3, "map_board", -6.0, 0.2, 11),
        (4, "control_desk", -6.0, -3.6, 30), (5, "desk_screens", -6.6, -1.4, 31), (6, "intercom", -4.2, -1.4, 32),
        (7, "chair", -6.0, -4.0, 60), (8, "clock", 0.0, 1.4, 11), (9, "plant", -2.2, -3.2, 28),
        (10, "sofa", 1.2, -3.6, 30), (11, "coffee_table", 1.2, -4.0, 61), (12, "coffee_cup", 0.6, -3.8, 62),
        (13, "medal_cup", 1.8, -3.8, 63), (14, "floor_lamp", 3.8, -3.3, 29), (15, "lift", 6.3, -2.8, 10),
        (16, "coffee_machine", 9.7, -3.2, 30), (17, "printer", 11.5, -3.2, 30), (18, "paper", 11.5, -1.9, 31),
        (19, "door_green", 13.2, -2.8, 10),
    ],
    "aeroplane": [(1, "helicopter", -1.5, -3.0, 30), (2, "tool_cart", 6.0, -3.8, 40), (3, "oil_can", 8.0, -3.9, 41),
                  (4, "fuel_pump", -9.0, -3.0, 30), (5, "traffic_cone", 3.5, -4.2, 50), (6, "traffic_cone", -6.0, -4.3, 50)],
    "training": [(1, "ladder_wall", -10.0, -2.4, 20), (2, "hang_bar", -4.2, -2.6, 22), (3, "double_bar", 3.0, -3.0, 24),
                 (4, "tire", 6.5, -4.2, 40), (5, "tire", 8.2, -4.5, 41), (6, "finish_flag", 13.8, -2.6, 20),
                 (7, "traffic_cone", 0.0, -4.4, 45)],
    "machine": [(1, "generator", -6.0, -3.0, 20), (2, "valve_wheel", -3.07, 0.6, 15), (3, "valve_wheel", 2.13, 0.6, 15),
                (4, "drag_handle", 6.0, -2.8, 25), (5, "handle_cover", 6.0, -2.9, 26), (6, "toolbox", 8.5, -4.0, 40),
                (7, "lift", -11.0, -2.8, 10)],
    # 15002-15006 are the truck's riders: the garage's own props are numbered from 15102
    "garage": [(1, "fire_truck", -1.0, -3.3, 30), (102, "tool_wall", 8.5, -1.2, 12), (103, "slide_pole", 12.8, -3.0, 14),
               (104, "hose_reel", 16.5, -3.0, 20), (105, "fire_extinguisher", 5.5, -3.6, 40), (106, "door_red", -12.6, -2.4, 10)],
    # the left bed's quilt is the sliding quilt 16111, not a plain unit
    "dorm": [(1, "bed", -7.1, -3.3, 20), (2, "pillow", -8.8, -2.9, 21), (4, "bed", 3.0, -3.3, 20),
             (5, "pillow", 1.3, -2.9, 21), (6, "quilt", 3.5, -3.0, 22), (7, "wardrobe", 9.5, -2.8, 12),
             (8, "sink", -10.8, -2.7, 15), (9, "medal_wall", -6.6, 0.8, 11), (10, "computer", 6.8, -2.8, 18),
             (11, "broom", -12.2, -3.0, 30)],
    "firehouse": [(1, "icecream_house", -13.8, -3.2, 20), (2, "popcorn_machine", -7.5, -3.2, 20), (3, "vending_machine", 2.5, -3.2, 20),
                  (4, "bench", -2.3, -3.6, 30), (5, "hydrant", 5.8, -3.6, 32), (6, "tree", 11.0, -3.0, 15),
                  (7, "icecream_cone", -12.6, -0.9, 35), (8, "popcorn", -6.0, -1.9, 36), (9, "tree", -17.0, -3.0, 15)],
}


# ---------- characters
ROLE_IDS = {"fireboy": 1, "firegirl": 2, "pilot": 3, "mechanic": 4, "medic": 5, "chief": 6, "cook": 7, "shopkeeper": 8}
REAL = {"fireboy", "firegirl", "pilot", "mechanic", "medic"}
HEADWEAR = {"fireboy": "hw_helmet_red", "firegirl": "hw_helmet_yellow", "pilot": "hw_cap_pilot", "mechanic": "hw_cap_mech",
            "medic": "hw_nurse", "chief": "hw_helmet_white", "cook": "hw_chef", "shopkeeper": "hw_cap_shop"}
HW_LIST = ["hw_helmet_red", "hw_helmet_white", "hw_helmet_yellow", "hw_cap_pilot", "hw_cap_mech", "hw_nurse", "hw_chef", "hw_cap_shop"]
# where the residents start: role -> (scene, n, x, y)
RESIDENTS = {"chief": ("hq", 50, -3.2, -3.0), "cook": ("hq", 51, 7.7, -3.1), "shopkeeper": ("firehouse", 50, 7.0, -3.0)}
ROLE_UNIT_BASE = 11100        # real roles' units: 11101..
CLOTHES_UNIT_BASE = 11200     # default clothes of each role: 11201..
HEADWEAR_UNIT_BASE = 11300    # head wear kinds: 11301..
BODY = "images/roles/body"
CLOTHES = "images/roles/clothes"


def role_unit_id(role):
    if role in RESIDENTS:
        scene, n, _, _ = RESIDENTS[role]
        return SCENE_IDS[scene] * 1000 + n
    return ROLE_UNIT_BASE + ROLE_IDS[role]


def part(name, pos, rot, sprite, clothes_sprite, hand=False):
    unit_children = [{"name": "clothes", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": clothes_sprite} if clothes_sprite else {"type": "SpriteRenderer"}]}]
    if hand:
        unit_children.append({"name": "hand", "layer": "VunuObj", "position": [0, 0.84, 0]})
        unit_children.append({"name": "collider", "layer": "VunuObj", "position": [0, 0.84, 0],
                              "components": [{"type": "CircleCollider2D", "radius": 0.22}]})
    return {"name": name, "layer": "VunuObj", "position": [pos[0], pos[1], 0], "rotation": [0, 0, rot],
            "children": [{"name": "unit", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": sprite}], "children": unit_children}]}


def role_template(role):
    c = lambda s: f"{CLOTHES}|c_{role}_{s}"
    b = lambda s: f"{BODY}|{role}_{s}"
    return {
        "name": "role_" + role, "layer": "VunuObj",
        "children": [
            {"name": "collider", "layer": "VunuObj", "components": [{"type": "BoxCollider2D", "size": [1.3, 3.2], "offset": [0, 0.75]}]},
            {"name": "storedRoot", "layer": "VunuObj", "active": False},
            {"name": "holdRoot", "layer": "VunuObj"},
            {"name": "bodyRoot", "layer": "VunuObj", "children": [
                {"name": "head", "layer": "VunuObj", "position": [0, 1.04, 0], "children": [
                    {"name": "db_head", "layer": "VunuObj", "components": [{"type": "Armature", "data": f"roles/face|{role}.armature"}]},
                    {"name": "clothes", "layer": "VunuObj", "position": [0, 1.2, 0]},
                    {"name": "mouse", "layer": "VunuObj", "position": [0, 0.42, 0], "components": [{"type": "CircleCollider2D", "radius": 0.2}]},
                ]},
                {"name": "body", "layer": "VunuObj", "children": [
                    part("body", (0, 0), 0, b("body"), c("body")),
                    part("l_arm", (-0.44, 0.88), 153.7, b("arm_l"), c("arm_l"), hand=True),
                    part("r_arm", (0.44, 0.88), -153.7, b("arm_r"), c("arm_r"), hand=True),
                    part("l_leg", (-0.2, -0.04), 0, b("leg_l"), c("leg_l")),
                    part("r_leg", (0.2, -0.04), 0, b("leg_r"), c("leg_r")),
                ]},
            ]},
        ],
    }


def face_armature(role):
    def slot(name, displays, y, x=0, alpha=1):
        return {"name": name, "bone": name, "displays": displays, "alpha": alpha}
    bones = [{"name": "root"}, {"name": "head", "parent": "root"},
             {"name": "cheeks", "parent": "head", "y": 0.52}, {"name": "eyes", "parent": "head", "y": 0.72},
             {"name": "mouth", "parent": "head", "y": 0.42}, {"name": "zzz", "parent": "head", "x": 0.75, "y": 1.25}]
    slots = [slot("head", [f"{role}_head"], 0), slot("cheeks", ["cheeks"], 0.52), slot("eyes", ["eyes_open", "eyes_closed", "eyes_happy"], 0.72),
             slot("mouth", ["mouth_smile", "mouth_open", "mouth_chew", "mouth_laugh"], 0.42), slot("zzz", ["zzz"], 1.25, alpha=0)]
    # each face's idle loop has a length of its own, so the characters in a room blink at different moments
    idle = round(2.6 + 0.35 * (ROLE_IDS[role] - 1), 2)
    anims = [
        {"name": "moren", "duration": idle, "playTimes": 0,
         "bones": {"head": {"rotation": [[0, 0], [round(idle / 2, 3), 2], [idle, 0]]}},
         "slots": {"eyes": {"display": [[0, 0], [round(idle - 0.2, 2), 1], [round(idle - 0.05, 2), 0]]}, "mouth": {"display": [[0, 0]]}, "zzz": {"alpha": [[0, 0]]}}},
        {"name": "shuijiao", "duration": 2.0, "playTimes": 0,
         "bones": {"zzz": {"y": [[0, 0], [1.0, 0.2], [2.0, 0]]}, "head": {"rotation": [[0, -4], [1.0, -6], [2.0, -4]]}},
         "slots": {"eyes": {"display": [[0, 1]]}, "mouth": {"display": [[0, 2]]}, "zzz": {"alpha": [[0, 0.3], [1.0, 1], [2.0, 0.3]]}}},
        {"name": "chi", "duration": 1.5, "playTimes": 1,
         "bones": {"head": {"y": [[0, 0], [0.25, 0.03], [0.5, 0], [0.75, 0.03], [1.0, 0], [1.25, 0.03], [1.5, 0]]}},
         "slots": {"eyes": {"display": [[0, 2]]}, "zzz": {"alpha": [[0, 0]]},
                   "mouth": {"display": [[0, 1], [0.25, 2], [0.5, 1], [0.75, 2], [1.0, 1], [1.25, 2]]}}},
        {"name": "xiao", "duration": 1.0, "playTimes": 1,
         "bones": {"head": {"rotation": [[0, 0], [0.25, 6], [0.5, -6], [0.75, 4], [1.0, 0]], "y": [[0, 0], [0.25, 0.05], [0.5, 0], [0.75, 0.05], [1.0, 0]]}},
         "slots": {"eyes": {"display": [[0, 2]]}, "mouth": {"display": [[0, 3]]}, "zzz": {"alpha": [[0, 0]]}}},
    ]
    return {"name": role + "_face", "spriteBundle": BODY, "bones": bones, "slots": slots, "animations": anims}


def mannequin_templates():
    mq = "images/roles/mannequin"
    clothes_node = lambda: {"name": "clothes", "layer": "VunuObj", "components": [{"type": "SpriteRenderer"}]}
    form = {"name": "mannequin_form", "layer": "VunuObj", "children": [
        {"name": "collider", "layer": "VunuObj", "components": [{"type": "BoxCollider2D", "size": [1.2, 2.8], "offset": [0, 0.5]}]},
        {"name": "storedRoot", "layer": "VunuObj", "active": False},
        {"name": "bodyRoot", "layer": "VunuObj", "children": [
            {"name": "body", "layer": "VunuObj", "children": [
                {"name": "stand", "layer": "VunuObj", "position": [0, -0.1, 0], "components": [{"type": "SpriteRenderer", "sprite": mq + "|mq_stand"}]},
                {"name": "body", "layer": "VunuObj", "children": [{"name": "unit", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": mq + "|mq_torso"}], "children": [clothes_node()]}]},
            ]},
            {"name": "head", "layer": "VunuObj", "position": [0, 1.06, 0], "components": [{"type": "SpriteRenderer", "sprite": mq + "|mq_head"}],
             "children": [{"name": "clothes", "layer": "VunuObj", "position": [0, 1.05, 0]}]},
        ]},
    ]}
    headless = json.loads(json.dumps(form))
    headless["name"] = "mannequin_torso"
    headless["children"][2]["children"] = headless["children"][2]["children"][:1]
    wood = lambda s: f"{mq}|wd_{s}"
    wooden = {"name": "mannequin_wood", "layer": "VunuObj", "children": [
        {"name": "collider", "layer": "VunuObj", "components": [{"type": "BoxCollider2D", "size": [1.3, 3.2], "offset": [0, 0.75]}]},
        {"name": "storedRoot", "layer": "VunuObj", "active": False},
        {"name": "bodyRoot", "layer": "VunuObj", "children": [
            {"name": "head", "layer": "VunuObj", "position": [0, 1.04, 0], "components": [{"type": "SpriteRenderer", "sprite": wood("head")}],
             "children": [{"name": "clothes", "layer": "VunuObj", "position": [0, 1.25, 0]}]},
            {"name": "body", "layer": "VunuObj", "children": [
                wood_part("body", (0, 0), 0, wood("torso")), wood_part("l_arm", (-0.42, 0.86), 153.7, wood("arm")),
                wood_part("r_arm", (0.42, 0.86), -153.7, wood("arm")), wood_part("l_leg", (-0.2, -0.04), 0, wood("leg")),
                wood_part("r_leg", (0.2, -0.04), 0, wood("leg"))]},
        ]},
    ]}
    return {"Mannequin_form": form, "Mannequin_torso": headless, "Mannequin_wood": wooden}


def wood_part(name, pos, rot, sprite):
    return {"name": name, "layer": "VunuObj", "position": [pos[0], pos[1], 0], "rotation": [0, 0, rot], "children": [
        {"name": "unit", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": sprite}],
         "children": [{"name": "clothes", "layer": "VunuObj", "components": [{"type": "SpriteRenderer"}]}]}]}


def table_keys(table, key):
    path = os.path.join(CONTENT, "tables", table + ".json")
    return {e.get(key) for e in json.load(open(path))} if os.path.exists(path) else set()


def merge_rows(table, rows, key):
    """Adds the rows whose key the table lacks; a row already in the table is authored content and is kept as it is."""
    path = os.path.join(CONTENT, "tables", table + ".json")
    existing = json.load(open(path)) if os.path.exists(path) else []
    have = {e.get(key) for e in existing}
    new = [r for r in rows if r[key] not in have]
    if not new:
        return
    merged = existing + new
    with open(path, "w") as f:
        f.write("[\n" + ",\n".join("  " + json.dumps(e, ensure_ascii=False) for e in merged) + "\n]\n")


def scene_template(path, bg_nodes):
    """The scene's background pieces; other children an author added (a hand-drawn piece) are kept after them."""
    kept = []
    if os.path.exists(path):
        names = {n["name"] for n in bg_nodes}
        kept = [c for c in json.load(open(path)).get("children", []) if c["name"] not in names]
    return {"name": os.path.basename(path).split(".")[0], "layer": "VunuObj", "children": bg_nodes + kept}


def build():
    units, assets = [], []
    scenes = []
    tpl = os.path.join(CONTENT, "templates")
    # units already in the table were authored further by hand (behaviours, holders, layout): their rows and
    # templates are kept; only units the table lacks are seeded from LAYOUT
    authored = table_keys("vunuUnit", "id")
    for key, sid in SCENE_IDS.items():
        bundle = f"images/vunuscene/{key}"
        ubundle = f"units/{key}"
        scene_path = f"{tpl}/vunuscenedata/prefab/Scene_{key}.prefab.json"
        write_json(scene_path, scene_template(scene_path,
            [sprite_node("bg" if i == 0 else f"bg_{i + 1}", f"{bundle}|{tile.name}", order=-100, collider=False)
             for i, tile in enumerate(S.bg_tiles(key))]))
        ids = []
        for n, sprite, x, y, order in LAYOUT[key]:
            uid = sid * 1000 + n
            name = f"{sprite}_{n}" if [l[1] for l in LAYOUT[key]].count(sprite) > 1 else sprite
            ids.append(uid)
            if uid in authored:
                continue
            write_json(f"{tpl}/{ubundle}/{name}.prefab.json", sprite_node(sprite, f"images/vunuscene/{SPRITE_SCENE[sprite]}|{sprite}"))
            assets.append({"key": uid, "assetType": 1, "assetPath": f"{ubundle}|{name}.prefab"})
            units.append({"id": uid, "unitName": f"{key} {name}", "unitType": 1, "unitAssetID": uid,
                          "unitPos": f"{x};{y}", "defaultSortOrder": order})
        for role, (rscene, n, x, y) in RESIDENTS.items():
            if rscene == key:
                ids.append(role_unit_id(role))
        rng = CAM_RANGE[key]
        music_id = sid * 1000 + 50   # the scene's music loop in the shared sounds
        scenes.append({"id": sid, "sceneName": key, "sceneType": 1, "sceneTemplate": f"vunuscenedata/prefab|Scene_{key}.prefab",
                       "sceneBgmId": music_id, "firstEnterAudio": 0, "camDefaultPos": "0;0;-10", "camRange": f"{rng[0]:g};{rng[1]:g}",
                       "sceneUnits": ids, "sceneDefaultRoles": []})

    # characters: role units, default clothes, head wear, face armatures
    roles, clothes = [], []
    for role, rid in ROLE_IDS.items():
        uid = role_unit_id(role)
        write_json(f"{tpl}/units/roles/Role_{role}.prefab.json", role_template(role))
        write_json(f"{CONTENT}/anim/roles/face/{role}.armature.json", face_armature(role))
        assets.append({"key": uid, "assetType": 9, "assetPath": f"units/roles|Role_{role}.prefab"})
        pos = "0;0"
        if role in RESIDENTS:
            _, _, x, y = RESIDENTS[role]
            pos = f"{x};{y}"
        units.append({"id": uid, "unitName": "role " + role, "unitType": 1, "unitAssetID": uid, "unitPos": pos,
                      "defaultSortOrder": 100, "behaviourID": [70301], "behaviourResId": [10100]})
        cuid = CLOTHES_UNIT_BASE + rid
        write_json(f"{tpl}/units/roles/Clothes_{role}.prefab.json", {
            "name": "clothes_" + role, "layer": "VunuObj",
            "children": [{"name": "clothes", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": f"{CLOTHES}|c_{role}_pile"},
                                                                                {"type": "BoxCollider2D", "size": [1.4, 0.8], "offset": [0, 0.1]}]}]})
        assets.append({"key": cuid, "assetType": 10, "assetPath": f"units/roles|Clothes_{role}.prefab", "clothesId": rid})
        units.append({"id": cuid, "unitName": "clothes " + role, "unitType": 1, "unitAssetID": cuid, "unitPos": "0;0", "defaultSortOrder": 70})
        clothes.append({"key": rid, "leftArm": f"c_{role}_arm_l", "rightArm": f"c_{role}_arm_r", "body": f"c_{role}_body",
                        "leftLeg": f"c_{role}_leg_l", "rightLeg": f"c_{role}_leg_r", "roleModelPic": f"c_{role}_body",
                        "clothesResPath": f"{CLOTHES}|clothes.png", "ifLeftArm": 0, "ifRightArm": 0, "ifLeftLeg": 0, "ifRightLeg": 0})
        roles.append({"id": rid, "name": role, "roleEnterAudioId": 0, "isRealRole": 1 if role in REAL else 0, "vunuUnitId": uid,
                      "defaultHeadwear": HEADWEAR_UNIT_BASE + 1 + HW_LIST.index(HEADWEAR[role]), "defaultClothes": cuid,
                      "defaultLeftHand": 0, "defaultRightHand": 0})
    for i, hw in enumerate(HW_LIST):
        huid = HEADWEAR_UNIT_BASE + 1 + i
        write_json(f"{tpl}/units/roles/Headwear_{hw[3:]}.prefab.json", {
            "name": hw, "layer": "VunuObj",
            "children": [{"name": "clothes", "layer": "VunuObj", "components": [{"type": "SpriteRenderer", "sprite": f"images/roles/headwear|{hw}"},
                                                                                {"type": "BoxCollider2D", "size": [1.3, 0.9], "offset": [0, 0.4]}]},
                         # its foot: a seat or shelf keeps it only standing on it
                         {"name": "placeRoot", "layer": "VunuObj", "children": [{"name": "polygon", "layer": "VunuObj", "children": [
                             {"name": "bottom", "layer": "VunuObj", "position": [0, 0.05, 0]}]}]}]})
        assets.append({"key": huid, "assetType": 11, "assetPath": f"units/roles|Headwear_{hw[3:]}.prefab"})
        units.append({"id": huid, "unitName": "headwear " + hw[3:], "unitType": 1, "unitAssetID": huid, "unitPos": "0;0", "defaultSortOrder": 70})

    # head wear and clothes lying in the scenes, and the dormitory's mannequins
    # helmets lie where their colour stands out: the red one on the wooden floor, not the red sofa; the yellow
    # one on the grey floor between two yellow stripes
    extra = [("hq", 30, HEADWEAR_UNIT_BASE + 1, "4.6;-4.7", 64), ("hq", 31, HEADWEAR_UNIT_BASE + 2, "-9.6;1.2", 64),
             ("garage", 30, HEADWEAR_UNIT_BASE + 3, "4.8;-4.8", 64), ("dorm", 30, CLOTHES_UNIT_BASE + 1, "8.6;-4.6", 70),
             ("dorm", 31, CLOTHES_UNIT_BASE + 3, "10.4;-4.7", 71)]
    for key, n, src, pos, order in extra:
        base = next(u for u in units if u["id"] == src)
        uid = SCENE_IDS[key] * 1000 + n
        units.append(dict(base, id=uid, unitName=f"{key} {base['unitName']}", unitPos=pos, defaultSortOrder=order))
        next(s for s in scenes if s["id"] == SCENE_IDS[key])["sceneUnits"].append(uid)
    for name, tpl_obj in mannequin_templates().items():
        write_json(f"{tpl}/units/roles/{name}.prefab.json", tpl_obj)
    for n, (name, kind, x) in enumerate((("Mannequin_form", 12, -3.0), ("Mannequin_wood", 15, -1.2), ("Mannequin_torso", 16, 12.4))):
        uid = 16000 + 40 + n
        assets.append({"key": uid, "assetType": kind, "assetPath": f"units/roles|{name}.prefab"})
        units.append({"id": uid, "unitName": "dorm " + name.lower(), "unitType": 1, "unitAssetID": uid, "unitPos": f"{x};-3.0", "defaultSortOrder": 80})
        next(s for s in scenes if s["id"] == 16)["sceneUnits"].append(uid)

    # the scene root: shown and hidden scene roots, the scene camera, the smoke puff
    write_json(f"{tpl}/vunuscenedata/prefab/VunuRoot.prefab.json", {
        "name": "VunuRoot", "children": [
            {"name": "smoke_eff", "active": False, "layer": "VunuObj", "components": [{"type": "ParticleSystem"}]},
            {"name": "SceenRoot", "layer": "VunuObj"},
            {"name": "HideSceneRoot", "active": False, "layer": "VunuObj"},
            {"name": "VunuCam", "position": [0, 0, -10], "components": [
                {"type": "Camera", "orthographicSize": 5.4, "depth": 0.5, "cullingMask": 256, "backgroundColor": "#87CFF0"}]},
        ]})

    merge_rows("vunuScene", scenes, "id")
    merge_rows("vunuUnit", units, "id")
    merge_rows("vunuAsset", assets, "key")
    merge_rows("vunuRole", roles, "id")
    merge_rows("vunuClothes", clothes, "key")
    merge_rows("vunuDefaultBResult", [{"key": 10100}], "key")
    # the role units' custom row, needed only by role units seeded here
    if any(u["id"] not in authored and 70301 in u.get("behaviourID", []) for u in units):
        merge_rows("vunuCustomBehaviour", [{"key": 70301}], "key")


if __name__ == "__main__":
    build()
