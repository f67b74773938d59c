"""Tiny helpers for authoring flat, outlined sprites and packing them into atlas SVGs.

Every sprite is drawn in its own coordinates (pixels, y down, 100 px = 1 world unit) around
its pivot at (0, 0). Sheets place each sprite as one top-level group with its id.
"""
import json
import os
import re

HERE = os.path.dirname(os.path.abspath(__file__))
P = json.load(open(os.path.join(HERE, "..", "..", "content", "art", "palette.json")))
OW = P["outlineWidth"]
OL = P["outline"]


def _f(v):
    s = f"{v:.1f}"
    return s[:-2] if s.endswith(".0") else s


class Sprite:
    def __init__(self, name, pad=None):
        self.name = name
        self.els = []
        self.box = [1e9, 1e9, -1e9, -1e9]
        self.pad = OW if pad is None else pad

    # --- bounding box bookkeeping
    def _grow(self, x0, y0, x1, y1, stroke=True):
        m = OW / 2 if stroke else 0
        b = self.box
        b[0] = min(b[0], x0 - m); b[1] = min(b[1], y0 - m)
        b[2] = max(b[2], x1 + m); b[3] = max(b[3], y1 + m)

    def raw(self, svg, box=None):
        self.els.append(svg)
        if box:
            self._grow(*box)
        return self

    # --- primitives (outlined unless outline=False)
    def _st(self, fill, outline, extra=""):
        s = f'fill="{fill}"'
        if outline:
            s += f' stroke="{OL}" stroke-width="{OW}" stroke-linejoin="round" stroke-linecap="round"'
        return s + extra

    def rect(self, x, y, w, h, fill, r=0, outline=True, hl=False, opacity=None):
        op = f' fill-opacity="{opacity}"' if opacity is not None else ""
        self.els.append(f'<rect x="{_f(x)}" y="{_f(y)}" width="{_f(w)}" height="{_f(h)}" rx="{_f(r)}" {self._st(fill, outline, op)}/>')
        self._grow(x, y, x + w, y + h, outline)
        if hl and w > 20 and h > 20:
            self.highlight(x + w * 0.08, y + h * 0.08, w * 0.5, min(h * 0.18, 26), min(r, 12))
        return self

    def highlight(self, x, y, w, h, r=8):
        self.els.append(f'<rect x="{_f(x)}" y="{_f(y)}" width="{_f(w)}" height="{_f(h)}" rx="{_f(r)}" fill="{P["highlight"]}" fill-opacity="{P["highlightOpacity"]}"/>')
        return self

    def shade(self, x, y, w, h, r=0):
        self.els.append(f'<rect x="{_f(x)}" y="{_f(y)}" width="{_f(w)}" height="{_f(h)}" rx="{_f(r)}" fill="{P["shade"]}" fill-opacity="{P["shadeOpacity"]}"/>')
        return self

    def circle(self, cx, cy, r, fill, outline=True, hl=False, opacity=None):
        op = f' fill-opacity="{opacity}"' if opacity is not None else ""
        self.els.append(f'<circle cx="{_f(cx)}" cy="{_f(cy)}" r="{_f(r)}" {self._st(fill, outline, op)}/>')
        self._grow(cx - r, cy - r, cx + r, cy + r, outline)
        if hl and r > 10:
            self.els.append(f'<ellipse cx="{_f(cx - r * 0.35)}" cy="{_f(cy - r * 0.4)}" rx="{_f(r * 0.35)}" ry="{_f(r * 0.22)}" fill="{P["highlight"]}" fill-opacity="{P["highlightOpacity"]}"/>')
        return self

    def ellipse(self, cx, cy, rx, ry, fill, outline=True, hl=False, opacity=None):
        op = f' fill-opacity="{opacity}"' if opacity is not None else ""
        self.els.append(f'<ellipse cx="{_f(cx)}" cy="{_f(cy)}" rx="{_f(rx)}" ry="{_f(ry)}" {self._st(fill, outline, op)}/>')
        self._grow(cx - rx, cy - ry, cx + rx, cy + ry, outline)
        if hl and rx > 10:
            self.els.append(f'<ellipse cx="{_f(cx - rx * 0.35)}" cy="{_f(cy - ry * 0.45)}" rx="{_f(rx * 0.35)}" ry="{_f(ry * 0.2)}" fill="{P["highlight"]}" fill-opacity="{P["highlightOpacity"]}"/>')
        return self

    def path(self, d, fill, outline=True, opacity=None, width=None):
        op = f' fill-opacity="{opacity}"' if opacity is not None else ""
        st = self._st(fill, outline, op)
        if width is not None:
            st = st.replace(f'stroke-width="{OW}"', f'stroke-width="{width}"')
        self.els.append(f'<path d="{d}" {st}/>')
        nums = [float(n) for n in re.findall(r"-?\d+(?:\.\d+)?", d)]
        xs, ys = nums[0::2], nums[1::2]
        if xs and ys:
            self._grow(min(xs), min(ys), max(xs), max(ys), outline)
        return self

    def poly(self, pts, fill, outline=True, opacity=None):
        d = "M" + " L".join(f"{_f(x)} {_f(y)}" for x, y in pts) + " Z"
        return self.path(d, fill, outline, opacity)

    def line(self, x0, y0, x1, y1, color=None, width=None):
        color = color or OL
        width = width or OW
        self.els.append(f'<path d="M{_f(x0)} {_f(y0)} L{_f(x1)} {_f(y1)}" fill="none" stroke="{color}" stroke-width="{_f(width)}" stroke-linecap="round"/>')
        self._grow(min(x0, x1), min(y0, y1), max(x0, x1), max(y0, y1), True)
        return self

    def stroke_path(self, d, color=None, width=None):
        color = color or OL
        width = width or OW
        self.els.append(f'<path d="{d}" fill="none" stroke="{color}" stroke-width="{_f(width)}" stroke-linecap="round" stroke-linejoin="round"/>')
        nums = [float(n) for n in re.findall(r"-?\d+(?:\.\d+)?", d)]
        xs, ys = nums[0::2], nums[1::2]
        if xs and ys:
            self._grow(min(xs), min(ys), max(xs), max(ys), True)
        return self

    def text(self, x, y, s, size, fill, anchor="middle", weight="bold"):
        self.els.append(f'<text x="{_f(x)}" y="{_f(y)}" font-family="sans-serif" font-size="{size}" font-weight="{weight}" text-anchor="{anchor}" fill="{fill}">{s}</text>')
        return self

    # --- extents
    def bounds(self):
        b = self.box
        p = self.pad
        return (b[0] - p, b[1] - p, b[2] + p, b[3] + p)


def write_sheet(path, sprites, max_width=4096, gap=16, scale_note=100):
    """Packs sprites row by row and writes one SVG; each sprite is one top-level group."""
    placed = []
    x = y = 0
    row_h = 0
    width = 0
    for s in sprites:
        x0, y0, x1, y1 = s.bounds()
        w, h = x1 - x0, y1 - y0
        if x > 0 and x + w > max_width:
            x = 0
            y += row_h + gap
            row_h = 0
        placed.append((s, x - x0, y - y0, (x0, y0, x1, y1)))
        x += w + gap
        row_h = max(row_h, h)
        width = max(width, x)
    height = y + row_h
    names = set()
    width, height = int(width + 1), int(height + 1)
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">']
    for s, tx, ty, (x0, y0, x1, y1) in placed:
        assert s.name not in names, s.name
        names.add(s.name)
        # the sprite's rect and its pivot (the drawing's origin), in the sheet's user units
        bx, by, bw, bh = tx + x0, ty + y0, x1 - x0, y1 - y0
        out.append(f'<g id="{s.name}" transform="translate({_f(tx)} {_f(ty)})" data-bounds="{_f(bx)},{_f(by)},{_f(bw)},{_f(bh)}" data-pivot-at="{_f(tx)},{_f(ty)}">')
        out.append(f'<rect x="{_f(x0)}" y="{_f(y0)}" width="{_f(x1 - x0)}" height="{_f(y1 - y0)}" fill="none" stroke="none"/>')
        out.extend(s.els)
        out.append('</g>')
    out.append('</svg>')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write("\n".join(out) + "\n")
    return placed
