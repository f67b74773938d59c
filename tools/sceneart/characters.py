"""Characters on one shared body rig: heads with hair, face parts, bare limbs, costumes,
head wear and the three mannequins."""
from svgkit import Sprite, P, write_sheet

# role id -> (skin, hair colour, hair style)
ROLES = {
    "chief":   ("skin", "hairGrey", "short"),
    "fireboy": ("skin2", "hairBlack", "spiky"),
    "firegirl": ("skin", "hairBrown", "ponytail"),
    "pilot":   ("skin3", "hairBlack", "curly"),
    "mechanic": ("skin2", "hairBlond", "short"),
    "medic":   ("skin", "hairBlack", "bun"),
    "cook":    ("skin3", "hairBrown", "short"),
    "shopkeeper": ("skin2", "hairBrown", "bob"),
}

HEAD_R = 62
HEAD_CY = -70


def head(role):
    skin, hairc, style = ROLES[role]
    s = Sprite(f"{role}_head")
    sk, hc = P[skin], P[hairc]
    if style == "ponytail":
        s.ellipse(58, -92, 22, 34, hc)
    if style == "bun":
        s.circle(0, -140, 26, hc)
    if style == "bob":
        s.rect(-70, -118, 140, 92, hc, r=40)
    s.rect(-16, -18, 32, 22, sk, r=8)  # neck
    s.ellipse(-HEAD_R + 2, HEAD_CY + 4, 14, 18, sk)  # ears
    s.ellipse(HEAD_R - 2, HEAD_CY + 4, 14, 18, sk)
    s.circle(0, HEAD_CY, HEAD_R, sk, hl=True)
    if style == "short":
        s.path(f"M-60 -84 Q-58 -138 0 -136 Q58 -138 60 -84 Q40 -104 0 -104 Q-36 -106 -60 -84 Z", hc)
    elif style == "spiky":
        s.path("M-62 -80 L-56 -120 L-36 -112 L-24 -142 L-4 -118 L14 -146 L26 -116 L48 -130 L46 -104 L62 -80 Q30 -102 0 -100 Q-34 -102 -62 -80 Z", hc)
    elif style == "ponytail":
        s.path("M-62 -78 Q-62 -136 0 -136 Q62 -136 62 -78 Q44 -110 10 -104 Q-30 -112 -62 -78 Z", hc)
    elif style == "curly":
        for i, x in enumerate(range(-52, 60, 21)):
            s.circle(x, -118 + (6 if i % 2 else 0), 20, hc, outline=True)
    elif style == "bun":
        s.path("M-62 -80 Q-60 -136 0 -134 Q60 -136 62 -80 Q34 -106 0 -102 Q-34 -106 -62 -80 Z", hc)
    elif style == "bob":
        s.path("M-60 -80 Q-58 -134 0 -134 Q58 -134 60 -80 Q34 -98 0 -96 Q-34 -98 -60 -80 Z", hc)
    if role == "chief":
        s.path("M-26 -40 Q-14 -52 0 -44 Q14 -52 26 -40 Q14 -34 0 -38 Q-14 -34 -26 -40 Z", P["hairGrey"])
    return s


def face_parts():
    out = []
    s = Sprite("eyes_open")
    for x in (-22, 22):
        s.ellipse(x, 0, 11, 14, P["black"], outline=False)
        s.circle(x - 4, -5, 4, P["white"], outline=False)
    out.append(s)
    s = Sprite("eyes_closed")
    for x in (-22, 22):
        s.stroke_path(f"M{x - 11} 0 Q{x} 9 {x + 11} 0", width=5)
    out.append(s)
    s = Sprite("eyes_happy")
    for x in (-22, 22):
        s.stroke_path(f"M{x - 11} 4 Q{x} -10 {x + 11} 4", width=5)
    out.append(s)
    s = Sprite("mouth_smile")
    s.stroke_path("M-16 -3 Q0 12 16 -3", width=5)
    out.append(s)
    s = Sprite("mouth_open")
    s.ellipse(0, 0, 14, 12, P["mouth"])
    s.ellipse(0, 5, 8, 4, P["pink"], outline=False)
    out.append(s)
    s = Sprite("mouth_chew")
    s.ellipse(0, 0, 12, 6, P["mouth"])
    out.append(s)
    s = Sprite("mouth_laugh")
    s.path("M-22 -6 Q0 -8 22 -6 Q18 22 0 22 Q-18 22 -22 -6 Z", P["mouth"])
    s.ellipse(0, 12, 10, 5, P["pink"], outline=False)
    out.append(s)
    s = Sprite("cheeks")
    for x in (-40, 40):
        s.ellipse(x, 0, 13, 8, P["cheek"], outline=False, opacity=0.7)
    out.append(s)
    s = Sprite("zzz")
    for x, y, k in ((0, 0, 12), (26, -30, 17)):
        s.stroke_path(f"M{x - k} {y - k} L{x + k} {y - k} L{x - k} {y + k} L{x + k} {y + k}", P["blue"], 6)
    out.append(s)
    return out


# Bare parts. Arms: pivot at the shoulder, pointing up (the hand is at the top end).
ARM_LEN = 84
LEG_LEN = 78


def bare_arm(skin, name):
    s = Sprite(name)
    s.rect(-13, -ARM_LEN + 6, 26, ARM_LEN + 4, P[skin], r=13)
    s.rect(-16, -30, 32, 34, P["white"], r=12)  # t-shirt sleeve
    s.circle(0, -ARM_LEN, 17, P[skin], hl=True)
    return s


def bare_leg(skin, name):
    s = Sprite(name)
    s.rect(-15, -6, 30, LEG_LEN - 4, P[skin], r=12)
    s.rect(-18, -8, 36, 30, P["blue"], r=10)  # shorts
    s.path(f"M-20 {LEG_LEN - 22} L14 {LEG_LEN - 22} Q34 {LEG_LEN - 20} 34 {LEG_LEN - 2} L34 {LEG_LEN + 4} L-20 {LEG_LEN + 4} Z", P["black"])
    return s


def bare_torso(name):
    s = Sprite(name)
    s.path("M-44 0 L-48 -78 Q-46 -104 -16 -106 L16 -106 Q46 -104 48 -78 L44 0 Q0 8 -44 0 Z", P["white"])
    s.highlight(-36, -96, 30, 40, 10)
    return s


# Costumes: body, left arm, right arm, left leg, right leg, and the folded garment as it lies.
COSTUMES = {
    "chief":     dict(coat=P["red"], trim=P["yellow"], trousers=P["black"], sleeve="long"),
    "fireboy":   dict(coat=P["bunkerCoat"], trim=P["grey"], trousers=P["bunkerCoat"], sleeve="long"),
    "firegirl":  dict(coat=P["bunkerCoat"], trim=P["grey"], trousers=P["bunkerCoat"], sleeve="long"),
    "pilot":     dict(coat=P["blue"], trim=P["yellow"], trousers=P["navy"], sleeve="long"),
    "mechanic":  dict(coat=P["orange"], trim=P["navy"], trousers=P["orange"], sleeve="short"),
    "medic":     dict(coat=P["white"], trim=P["red"], trousers=P["sky"], sleeve="short"),
    "cook":      dict(coat=P["white"], trim=P["greyDark"], trousers=P["black"], sleeve="short"),
    "shopkeeper": dict(coat=P["pink"], trim=P["white"], trousers=P["blue"], sleeve="short"),
}


def costume(role):
    c = COSTUMES[role]
    out = []
    b = Sprite(f"c_{role}_body")
    b.path("M-48 2 L-52 -80 Q-50 -108 -16 -110 L16 -110 Q50 -108 52 -80 L48 2 Q0 10 -48 2 Z", c["coat"])
    if role in ("fireboy", "firegirl", "chief"):
        b.rect(-50, -42, 100, 12, c["trim"], r=4)
        b.rect(-50, -20, 100, 12, c["trim"], r=4)
    elif role == "medic":
        b.rect(-8, -84, 16, 40, P["red"], r=3, outline=False)
        b.rect(-20, -72, 40, 16, P["red"], r=3, outline=False)
    elif role == "pilot":
        b.rect(-4, -108, 8, 108, c["trim"], r=3, outline=False)
        b.circle(-24, -70, 8, P["yellow"])
    elif role == "mechanic":
        b.rect(-30, -60, 60, 40, c["trim"], r=8)
        b.rect(-20, -50, 40, 18, c["coat"], r=4)
    elif role == "cook":
        for y in (-84, -60, -36):
            b.circle(-12, y, 5, P["greyDark"], outline=False)
            b.circle(12, y, 5, P["greyDark"], outline=False)
    elif role == "shopkeeper":
        b.rect(-34, -70, 68, 72, P["white"], r=10)
        b.rect(-20, -40, 40, 20, P["pink"], r=6)
    b.highlight(-40, -98, 30, 44, 10)
    out.append(b)
    for side in ("l", "r"):
        a = Sprite(f"c_{role}_arm_{side}")
        ln = 66 if c["sleeve"] == "long" else 34
        a.rect(-17, -ln, 34, ln + 6, c["coat"], r=13)
        if c["sleeve"] == "long":
            a.rect(-17, -ln + 4, 34, 10, c["trim"], r=4)
        out.append(a)
        g = Sprite(f"c_{role}_leg_{side}")
        g.rect(-19, -8, 38, LEG_LEN - 18, c["trousers"], r=10)
        if role in ("fireboy", "firegirl"):
            g.rect(-19, LEG_LEN - 44, 38, 10, P["grey"], r=3)
        out.append(g)
    pile = Sprite(f"c_{role}_pile")
    pile.rect(-70, -40, 140, 56, c["coat"], r=18, hl=True)
    pile.rect(-70, -6, 140, 14, c["trim"], r=5)
    pile.rect(-50, -54, 100, 24, c["coat"], r=12)
    out.append(pile)
    return out


def headwear():
    out = []
    for name, col, badge in (("hw_helmet_red", P["red"], P["yellow"]), ("hw_helmet_white", P["white"], P["red"]), ("hw_helmet_yellow", P["yellow"], P["red"])):
        s = Sprite(name)
        s.path("M-70 0 L70 0 Q72 -12 60 -12 L58 -14 Q56 -84 0 -86 Q-56 -84 -58 -14 L-60 -12 Q-72 -12 -70 0 Z", col)
        s.path("M-10 -84 Q0 -92 10 -84 L10 -14 L-10 -14 Z", col)
        s.path("M-20 -66 L20 -66 L16 -34 L0 -26 L-16 -34 Z", badge)
        s.highlight(-44, -70, 26, 30, 12)
        out.append(s)
    s = Sprite("hw_cap_pilot")
    s.path("M-64 -8 Q-70 -52 0 -58 Q70 -52 64 -8 Z", P["navy"])
    s.rect(-58, -14, 116, 16, P["black"], r=6)
    s.circle(0, -34, 10, P["yellow"])
    out.append(s)
    s = Sprite("hw_cap_mech")
    s.path("M-58 -4 Q-58 -62 0 -64 Q58 -62 58 -4 Z", P["navy"])
    s.path("M20 -6 L96 -6 Q96 6 84 6 L20 6 Z", P["navy"])
    s.highlight(-40, -54, 24, 16, 8)
    out.append(s)
    s = Sprite("hw_nurse")
    s.path("M-46 0 L-40 -44 L40 -44 L46 0 Z", P["white"])
    s.rect(-6, -38, 12, 28, P["red"], r=2, outline=False)
    s.rect(-14, -30, 28, 12, P["red"], r=2, outline=False)
    out.append(s)
    s = Sprite("hw_chef")
    s.rect(-40, -40, 80, 40, P["white"], r=6)
    for x in (-30, 0, 30):
        s.circle(x, -60, 30, P["white"])
    out.append(s)
    s = Sprite("hw_cap_shop")
    s.path("M-56 0 Q-58 -56 0 -58 Q58 -56 56 0 Z", P["pink"])
    for x in (-28, 0, 28):
        s.rect(x - 5, -54, 10, 52, P["white"], r=3, outline=False)
    out.append(s)
    return out


def mannequins():
    out = []
    # dress form: head ball on a torso form on a stand
    s = Sprite("mq_stand")
    s.rect(-8, -6, 16, 110, P["woodDark"], r=6)
    s.path("M-56 122 Q0 88 56 122 Z", P["woodDark"])
    out.append(s)
    s = Sprite("mq_torso")
    s.path("M-44 0 L-50 -80 Q-48 -106 -16 -108 L16 -108 Q48 -106 50 -80 L44 0 Q0 10 -44 0 Z", P["cream"])
    s.highlight(-36, -96, 26, 44, 10)
    out.append(s)
    s = Sprite("mq_head")
    s.rect(-10, -18, 20, 22, P["cream"], r=6)
    s.circle(0, -62, 48, P["cream"], hl=True)
    out.append(s)
    # wooden jointed body
    w = Sprite("wd_head")
    w.rect(-12, -18, 24, 22, P["woodLight"], r=6)
    w.circle(0, -68, 56, P["woodLight"], hl=True)
    w.stroke_path("M-18 -50 Q0 -36 18 -50", width=5)
    out.append(w)
    w = Sprite("wd_torso")
    w.path("M-42 0 L-46 -78 Q-44 -104 -14 -106 L14 -106 Q44 -104 46 -78 L42 0 Q0 8 -42 0 Z", P["woodLight"])
    w.circle(0, -52, 8, P["woodDark"], outline=False)
    out.append(w)
    w = Sprite("wd_arm")
    w.rect(-11, -ARM_LEN + 8, 22, ARM_LEN, P["woodLight"], r=11)
    w.circle(0, -ARM_LEN / 2, 8, P["woodDark"], outline=False)
    w.circle(0, -ARM_LEN, 14, P["woodLight"])
    out.append(w)
    w = Sprite("wd_leg")
    w.rect(-13, -6, 26, LEG_LEN + 6, P["woodLight"], r=12)
    w.circle(0, LEG_LEN / 2, 8, P["woodDark"], outline=False)
    out.append(w)
    return out


def build(root):
    body = []
    for r, (skin, _, _) in ROLES.items():
        body += [head(r), bare_torso(f"{r}_body"), bare_arm(skin, f"{r}_arm_l"), bare_arm(skin, f"{r}_arm_r"),
                 bare_leg(skin, f"{r}_leg_l"), bare_leg(skin, f"{r}_leg_r")]
    body += face_parts()
    write_sheet(f"{root}/images/roles/body/body.svg", body)
    clothes = []
    for r in COSTUMES:
        clothes += costume(r)
    write_sheet(f"{root}/images/roles/clothes/clothes.svg", clothes)
    write_sheet(f"{root}/images/roles/headwear/headwear.svg", headwear())
    write_sheet(f"{root}/images/roles/mannequin/mannequin.svg", mannequins())


if __name__ == "__main__":
    import sys
    build(sys.argv[1] if len(sys.argv) > 1 else "out")
