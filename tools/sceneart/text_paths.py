"""Outlines of a line of text as one SVG path, read from a TrueType font (glyf outlines).

    python3 text_paths.py FONT.ttf "Fire Station" SIZE_PX

prints `<path d="..."/>` with the baseline at y 0 and the pen starting at x 0, then the advance width
as a comment, so banner and sign texts can be drawn as shapes without the font at build time.
"""
import struct
import sys


class Font:
    def __init__(self, path):
        self.data = open(path, 'rb').read()
        n = struct.unpack('>H', self.data[4:6])[0]
        self.tables = {}
        for i in range(n):
            tag, _, off, length = struct.unpack('>4sIII', self.data[12 + 16 * i:28 + 16 * i])
            self.tables[tag.decode('latin1')] = (off, length)
        head = self.tables['head'][0]
        self.units = struct.unpack('>H', self.data[head + 18:head + 20])[0]
        self.long_loca = struct.unpack('>h', self.data[head + 50:head + 52])[0] == 1
        hhea = self.tables['hhea'][0]
        self.n_hmetrics = struct.unpack('>H', self.data[hhea + 34:hhea + 36])[0]
        self.cmap = self._cmap()

    def _cmap(self):
        base = self.tables['cmap'][0]
        n = struct.unpack('>H', self.data[base + 2:base + 4])[0]
        best = None
        for i in range(n):
            pid, eid, off = struct.unpack('>HHI', self.data[base + 4 + 8 * i:base + 12 + 8 * i])
            fmt = struct.unpack('>H', self.data[base + off:base + off + 2])[0]
            if fmt == 12:
                best = (12, base + off)
            elif fmt == 4 and best is None:
                best = (4, base + off)
        fmt, at = best
        table = {}
        d = self.data
        if fmt == 12:
            groups = struct.unpack('>I', d[at + 12:at + 16])[0]
            for g in range(groups):
                start, end, gid = struct.unpack('>III', d[at + 16 + 12 * g:at + 28 + 12 * g])
                for c in range(start, end + 1):
                    table[c] = gid + c - start
        else:
            segs = struct.unpack('>H', d[at + 6:at + 8])[0] // 2
            ends = struct.unpack('>%dH' % segs, d[at + 14:at + 14 + 2 * segs])
            p = at + 16 + 2 * segs
            starts = struct.unpack('>%dH' % segs, d[p:p + 2 * segs])
            deltas = struct.unpack('>%dh' % segs, d[p + 2 * segs:p + 4 * segs])
            ro_at = p + 4 * segs
            ros = struct.unpack('>%dH' % segs, d[ro_at:ro_at + 2 * segs])
            for s in range(segs):
                for c in range(starts[s], ends[s] + 1):
                    if ros[s] == 0:
                        table[c] = (c + deltas[s]) & 0xFFFF
                    else:
                        o = ro_at + 2 * s + ros[s] + 2 * (c - starts[s])
                        g = struct.unpack('>H', d[o:o + 2])[0]
                        table[c] = (g + deltas[s]) & 0xFFFF if g else 0
        return table

    def advance(self, gid):
        hmtx = self.tables['hmtx'][0]
        i = min(gid, self.n_hmetrics - 1)
        return struct.unpack('>H', self.data[hmtx + 4 * i:hmtx + 4 * i + 2])[0]

    def _glyph_range(self, gid):
        loca = self.tables['loca'][0]
        if self.long_loca:
            a, b = struct.unpack('>II', self.data[loca + 4 * gid:loca + 4 * gid + 8])
        else:
            a, b = [2 * v for v in struct.unpack('>HH', self.data[loca + 2 * gid:loca + 2 * gid + 4])]
        return self.tables['glyf'][0] + a, b - a

    def contours(self, gid):
        at, length = self._glyph_range(gid)
        if length == 0:
            return []
        d = self.data
        n = struct.unpack('>h', d[at:at + 2])[0]
        if n < 0:  # composite: each part with its offset
            result, p = [], at + 10
            while True:
                flags, part = struct.unpack('>HH', d[p:p + 4])
                p += 4
                if flags & 1:
                    dx, dy = struct.unpack('>hh', d[p:p + 4]); p += 4
                else:
                    dx, dy = struct.unpack('>bb', d[p:p + 2]); p += 2
                if flags & 8: p += 2
                elif flags & 0x40: p += 4
                elif flags & 0x80: p += 8
                for c in self.contours(part):
                    result.append([(x + dx, y + dy, on) for x, y, on in c])
                if not flags & 0x20:
                    return result
        ends = struct.unpack('>%dH' % n, d[at + 10:at + 10 + 2 * n])
        p = at + 10 + 2 * n
        ilen = struct.unpack('>H', d[p:p + 2])[0]
        p += 2 + ilen
        count = ends[-1] + 1
        flags = []
        while len(flags) < count:
            f = d[p]; p += 1
            flags.append(f)
            if f & 8:
                r = d[p]; p += 1
                flags.extend([f] * r)
        def coords(short_bit, same_bit):
            nonlocal p
            out, v = [], 0
            for f in flags:
                if f & short_bit:
                    delta = d[p]; p += 1
                    v += delta if f & same_bit else -delta
                elif not f & same_bit:
                    v += struct.unpack('>h', d[p:p + 2])[0]; p += 2
                out.append(v)
            return out
        xs = coords(2, 16)
        ys = coords(4, 32)
        result, start = [], 0
        for e in ends:
            result.append([(xs[i], ys[i], flags[i] & 1) for i in range(start, e + 1)])
            start = e + 1
        return result


def contour_path(points, ox, scale):
    def pt(p):
        return (ox + p[0] * scale, -p[1] * scale)
    n = len(points)
    if n == 0:
        return ''
    # start on an on-curve point (or between two off-curve ones)
    first = next((i for i, p in enumerate(points) if p[2]), None)
    if first is None:
        a, b = points[0], points[1]
        start = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2, 1)
        seq = points
    else:
        start = points[first]
        seq = points[first + 1:] + points[:first]
    s = pt(start)
    out = ['M%.1f %.1f' % s]
    ctrl = None
    for p in seq + [start]:
        if p[2]:
            q = pt(p)
            out.append(('Q%.1f %.1f %.1f %.1f' % (ctrl + q)) if ctrl else 'L%.1f %.1f' % q)
            ctrl = None
        else:
            c = pt(p)
            if ctrl:
                mid = ((ctrl[0] + c[0]) / 2, (ctrl[1] + c[1]) / 2)
                out.append('Q%.1f %.1f %.1f %.1f' % (ctrl + mid))
            ctrl = c
    if ctrl:
        out.append('Q%.1f %.1f %.1f %.1f' % (ctrl + s))
    out.append('Z')
    return ' '.join(out)


def text_path(font, text, size):
    scale = size / font.units
    x, parts = 0.0, []
    for ch in text:
        gid = font.cmap.get(ord(ch), 0)
        for c in font.contours(gid):
            parts.append(contour_path(c, x, scale))
        x += font.advance(gid) * scale
    return ' '.join(parts), x


if __name__ == '__main__':
    f = Font(sys.argv[1])
    d, width = text_path(f, sys.argv[2], float(sys.argv[3]))
    print('<path d="%s"/>' % d)
    print('<!-- advance %.1f -->' % width)
