using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What an image's alpha leaves to draw, in rectangles of the raw buffer (columns from the left, rows from
/// the top): <see cref="Visible"/> holds every pixel that is not fully transparent (empty when none is);
/// <see cref="Solid"/> is a large rectangle of fully opaque pixels (empty when there is none), all of the
/// image when every pixel is opaque.
/// </summary>
public readonly record struct AlphaExtent(PixelRect Visible, PixelRect Solid)
{
    // alpha is the high byte of a little-endian RGBA pixel
    private const uint Alpha = 0xFF000000u;
    // a row joins the solid rectangle while the rectangle keeps this share of the widest opaque run
    private const float SolidWidthKept = 0.9f;

    /// <summary>Whether every pixel of a <paramref name="width"/>×<paramref name="height"/> image is opaque.</summary>
    public bool OpaqueAt(int width, int height) => Solid == new PixelRect(0, 0, width, height);

    /// <summary>Scans RGBA bytes, top row first.</summary>
    public static AlphaExtent Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        int x0 = width, x1 = -1, row0 = -1, row1 = -1;
        var runs = new (int from, int to)[height];
        var widest = -1;
        for (var row = 0; row < height; row++)
        {
            var line = pixels.Slice(row * width, width);
            runs[row] = LongestOpaqueRun(line);
            if (runs[row].to > runs[row].from && (widest < 0 || runs[row].to - runs[row].from > runs[widest].to - runs[widest].from)) widest = row;
            var first = FirstShown(line);
            if (first < 0) continue;
            var last = width - 1;
            while ((line[last] & Alpha) == 0) last--;
            if (row0 < 0) row0 = row;
            row1 = row;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        var visible = row0 < 0 ? default : new PixelRect(x0, row0, x1 - x0 + 1, row1 - row0 + 1);
        return new AlphaExtent(visible, widest < 0 ? default : SolidAround(runs, widest));
    }

    // the band of rows round the widest opaque run whose runs still overlap it nearly whole
    private static PixelRect SolidAround((int from, int to)[] runs, int widest)
    {
        var (from, to) = runs[widest];
        var least = (to - from) * SolidWidthKept;
        int top = widest, bottom = widest;
        bool Joins(int row, ref int f, ref int t)
        {
            int a = Math.Max(f, runs[row].from), b = Math.Min(t, runs[row].to);
            if (b - a < least) return false;
            (f, t) = (a, b);
            return true;
        }
        while (top > 0 && Joins(top - 1, ref from, ref to)) top--;
        while (bottom + 1 < runs.Length && Joins(bottom + 1, ref from, ref to)) bottom++;
        return new PixelRect(from, top, to - from, bottom - top + 1);
    }

    private static (int from, int to) LongestOpaqueRun(ReadOnlySpan<uint> line)
    {
        var alpha = new Vector<uint>(Alpha);
        int best = 0, bestFrom = 0, i = 0;
        while (i < line.Length)
        {
            // past blocks without an opaque pixel at once
            if (i + Vector<uint>.Count <= line.Length && !Vector.EqualsAny(new Vector<uint>(line[i..]) & alpha, alpha)) { i += Vector<uint>.Count; continue; }
            if ((line[i] & Alpha) != Alpha) { i++; continue; }
            var start = i;
            while (i + Vector<uint>.Count <= line.Length && (new Vector<uint>(line[i..]) & alpha) == alpha) i += Vector<uint>.Count;
            while (i < line.Length && (line[i] & Alpha) == Alpha) i++;
            if (i - start > best) (best, bestFrom) = (i - start, start);
        }
        return (bestFrom, bestFrom + best);
    }

    // the first pixel that is not fully transparent, -1 when none is
    private static int FirstShown(ReadOnlySpan<uint> line)
    {
        var alpha = new Vector<uint>(Alpha);
        var i = 0;
        while (i + Vector<uint>.Count <= line.Length && Vector.EqualsAll(new Vector<uint>(line[i..]) & alpha, Vector<uint>.Zero))
            i += Vector<uint>.Count;
        for (; i < line.Length; i++)
            if ((line[i] & Alpha) != 0) return i;
        return -1;
    }
}
