"""Art and templates of the garage fire truck's side locker and cab door.

    python3 truckcovers.py ../..        (the repository root)

The locker is a roller shutter over a shelf; the cab door opens onto the driver's seat. Positions in the
templates are world units from each unit's origin, y up; the units sit on the fire truck (origin at its
wheels' foot, x -1).
"""
import os
import sys

from content import write_json
from svgkit import P, Sprite, write_sheet
from templatekit import box, masked, node

ROOT = sys.argv[1] if len(sys.argv) > 1 else "../.."
CONTENT = os.path.join(ROOT, "content")
GARAGE = "images/vunuscene/garage"

# the locker's opening and the cab door, in pixels
LOCKER_W, LOCKER_H = 230, 100
CAB_W, CAB_H = 170, 225
ROLL = 4.3  # the roller's travel (world units)


def locker_mask():
    return Sprite("tc_locker_mask").rect(-LOCKER_W / 2, -LOCKER_H / 2, LOCKER_W, LOCKER_H, P["black"], r=10, outline=False)


def locker_inside():
    s = Sprite("tc_locker_inside")
    s.rect(-LOCKER_W / 2, -LOCKER_H / 2, LOCKER_W, LOCKER_H, P["greyDark"], r=10)
    s.rect(-LOCKER_W / 2 + 8, 18, LOCKER_W - 16, 12, P["steel"], r=5)
    s.shade(-LOCKER_W / 2 + 8, -LOCKER_H / 2 + 8, LOCKER_W - 16, 20, 6)
    # the strap left hanging from the rolled-up shutter: it pulls the shutter down again
    s.rect(-10, -LOCKER_H / 2, 20, 22, P["yellow"], r=5)
    s.circle(0, -LOCKER_H / 2 + 26, 11, P["yellow"], hl=True)
    return s


def roller():
    s = Sprite("tc_roller")
    s.rect(-LOCKER_W / 2, -LOCKER_H / 2, LOCKER_W, LOCKER_H, P["steel"], r=10)
    for y in range(-LOCKER_H // 2 + 16, LOCKER_H // 2 - 24, 16):
        s.line(-LOCKER_W / 2 + 8, y, LOCKER_W / 2 - 8, y, P["grey"], 5)
    s.rect(-34, LOCKER_H / 2 - 26, 68, 18, P["yellow"], r=9, hl=True)  # the grip that opens it
    return s


def cab_inside():
    s = Sprite("tc_cab_inside")
    s.rect(-CAB_W / 2, -CAB_H / 2, CAB_W, CAB_H, P["navy"], r=16)
    s.rect(-CAB_W / 2 + 20, -30, 60, 120, P["greyDark"], r=14, hl=True)
    s.rect(-CAB_W / 2 + 20, 60, 120, 30, P["greyDark"], r=10)
    s.circle(CAB_W / 2 - 30, -40, 22, P["black"])
    return s


def cab_closed():
    """The closed cab door: red, with its window left open so the seat and whoever sits there show through."""
    s = Sprite("tc_cab_closed")
    w, h = CAB_W, CAB_H
    wx, wy, ww, wh = -w / 2 + 14, -h / 2 + 12, w - 28, 78
    s.path(f"M{-w/2 + 16} {-h/2} L{w/2 - 16} {-h/2} Q{w/2} {-h/2} {w/2} {-h/2 + 16} L{w/2} {h/2 - 16} Q{w/2} {h/2} {w/2 - 16} {h/2}"
           f" L{-w/2 + 16} {h/2} Q{-w/2} {h/2} {-w/2} {h/2 - 16} L{-w/2} {-h/2 + 16} Q{-w/2} {-h/2} {-w/2 + 16} {-h/2} Z"
           f" M{wx} {wy} L{wx} {wy + wh} L{wx + ww} {wy + wh} L{wx + ww} {wy} Z", P["red"])
    s.els[-1] = s.els[-1].replace("<path ", '<path fill-rule="evenodd" ', 1)
    s.rect(wx, wy, ww, wh, P["skyLight"], r=8, outline=False, opacity=0.35)
    s.rect(w / 2 - 52, 14, 36, 14, P["yellow"], r=7)
    s.shade(-w / 2 + 10, h / 2 - 26, w - 20, 14, 7)
    return s


def cab_open():
    """The cab door swung open towards the front: seen edge-on, narrow."""
    s = Sprite("tc_cab_open")
    s.poly([(-22, -CAB_H / 2 + 6), (22, -CAB_H / 2 - 10), (22, CAB_H / 2 + 4), (-22, CAB_H / 2 - 6)], P["red"])
    s.poly([(-16, -CAB_H / 2 + 18), (16, -CAB_H / 2 + 6), (16, -CAB_H / 2 + 70), (-16, -CAB_H / 2 + 80)], P["skyLight"])
    return s


def sr(sprite, order=0, inside_mask=False):
    c = {"type": "SpriteRenderer", "sprite": f"{GARAGE}|{sprite}", "sortingOrder": order}
    return masked(c) if inside_mask else c


def write_templates():
    lw, lh = LOCKER_W / 100, LOCKER_H / 100
    # the shelf behind the roller: shown only while the locker is open
    write_json(os.path.join(CONTENT, "templates/units/garage/truck_locker.prefab.json"), node("truck_locker", comps=[sr("tc_locker_inside", 0)], children=[
        node("trigger", comps=[box(lw, lh)]),
        node("holdRoot", children=[node("polygon", children=[node("shelf", (0, -0.2))])]),
    ]))
    # the roller: shut, all of it ("off", over the whole locker, the grip included) opens it; the strap the shelf
    # shows at the top of the open locker ("on") shuts it
    write_json(os.path.join(CONTENT, "templates/units/garage/truck_roller.prefab.json"), node("truck_roller", comps=[
        {"type": "SortingGroup"}, {"type": "SpriteMask", "sprite": f"{GARAGE}|tc_locker_mask"}], children=[
        node("coveredshow", comps=[sr("tc_roller", 1, inside_mask=True)], children=[
            node("off", (0, -0.33), comps=[box(lw, lh, (0, 0.33))]),
            node("on", (0, lh / 2 - 0.2 - ROLL), comps=[box(0.5, 0.4)], active=False),
        ]),
    ]))
    ch = CAB_H / 100
    # the driver's seat: what the open door shows; a character stands in it with the head at the window
    write_json(os.path.join(CONTENT, "templates/units/garage/truck_cab_seat.prefab.json"), node("truck_cab_seat", comps=[sr("tc_cab_inside", 0)], children=[
        node("trigger", comps=[box(CAB_W / 100, ch)]),
        node("holdRoot", children=[node("point", children=[node("seat", (0, -0.45))])]),
    ]))
    write_json(os.path.join(CONTENT, "templates/units/garage/truck_cab_door.prefab.json"), node("truck_cab_door", children=[
        node("off", comps=[sr("tc_cab_closed", 0), box(CAB_W / 100, ch)]),
        node("on", (1.07, 0), comps=[sr("tc_cab_open", 0), box(0.5, ch)], active=False),
    ]))


def main():
    sprites = [locker_mask(), locker_inside(), roller(), cab_inside(), cab_closed(), cab_open()]
    write_sheet(os.path.join(CONTENT, "art", GARAGE, "truckcovers.svg"), sprites)
    write_templates()


if __name__ == "__main__":
    main()
