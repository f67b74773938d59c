"""Composes characters from the rig sprites into one picture for checking by eye."""
import sys
from svgkit import Sprite, P, write_sheet
import characters as C

def role_svg(role, ox, oy, hw=None):
    skin = C.ROLES[role][0]
    g = []
    def put(sp, x, y, rot=0):
        g.append(f'<g transform="translate({ox + x} {oy + y}) rotate({-rot})">' + "".join(sp.els) + '</g>')
    arm = C.bare_arm(skin, "a"); leg = C.bare_leg(skin, "l")
    cos = {s.name: s for s in C.costume(role)}
    put(arm, -44, -88, 153.7); put(cos[f"c_{role}_arm_l"], -44, -88, 153.7)
    put(arm, 44, -88, -153.7); put(cos[f"c_{role}_arm_r"], 44, -88, -153.7)
    put(leg, -20, -4); put(cos[f"c_{role}_leg_l"], -20, -4)
    put(leg, 20, -4); put(cos[f"c_{role}_leg_r"], 20, -4)
    put(C.bare_torso("t"), 0, 0); put(cos[f"c_{role}_body"], 0, 0)
    put(C.head(role), 0, -104)
    fp = {s.name: s for s in C.face_parts()}
    put(fp["eyes_open"], 0, -104 - 72); put(fp["mouth_smile"], 0, -104 - 42); put(fp["cheeks"], 0, -104 - 52)
    return "".join(g)

roles = list(C.ROLES)
body = "".join(role_svg(r, 120 + i * 200, 330) for i, r in enumerate(roles))
open(sys.argv[1], "w").write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{len(roles)*200+40}" height="460"><rect width="100%" height="100%" fill="{P["wall"]}"/>{body}</svg>')
