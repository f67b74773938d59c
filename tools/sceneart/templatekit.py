"""Node and component helpers shared by the scripts that write unit templates (world units, y up, layer "VunuObj")."""


def node(name, pos=(0, 0), z=0, comps=None, children=None, active=True, rot=None):
    n = {"name": name, "layer": "VunuObj", "position": [pos[0], pos[1], z]}
    if rot is not None:
        n["rotation"] = rot
    if not active:
        n["active"] = False
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def masked(renderer):
    renderer["maskInteraction"] = "VisibleInsideMask"
    return renderer


def box(w, h, off=(0, 0)):
    return {"type": "BoxCollider2D", "size": [w, h], "offset": [off[0], off[1]]}
