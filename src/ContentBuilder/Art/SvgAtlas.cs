using System.Globalization;
using System.Xml.Linq;
using Engine;
using SkiaSharp;
using Svg.Skia;

namespace ContentBuilder.Art;

/// <summary>
/// Rasterises one SVG file into a texture and its sprite sheet. Each top-level group with an id becomes
/// a sprite named by the id, cut to its drawn pixels; a file without such groups is one sprite named
/// after the file, covering the whole canvas. One SVG user unit is one pixel at scale 1, and the sheet's
/// pixels per unit are 100 × scale, so 100 user units are one world unit whatever the scale.
///
/// Attributes read (on the root unless said): data-scale (raster scale, default 1); per group or root:
/// data-pivot="x,y" (normalised, y up, default 0.5,0.5), data-pivot-at="x,y" (a point in user units,
/// y down, converted to the pivot), data-bounds="x,y,w,h" (the sprite's rect in user units instead of
/// its drawn pixels). A side file "&lt;name&gt;.pivots.json" ({"sprite":[x,y]}, normalised) overrides pivots.
/// </summary>
public static class SvgAtlas
{
    private static readonly XNamespace Ns = "http://www.w3.org/2000/svg";
    public const int Padding = 2;
    public const int MaxSize = 4096;

    public sealed record Result(byte[] Png, SpriteSheet Sheet);

    // Shown: the part of a rect laid out by data-bounds that its drawing covers, when smaller than the rect
    private sealed record Cut(string Name, SKBitmap Bitmap, float PivotX, float PivotY, Rect? Shown = null);

    public static Result Build(string file, string svgText, IReadOnlyDictionary<string, (float X, float Y)>? pivotOverrides)
    {
        XDocument doc;
        try { doc = XDocument.Parse(svgText, LoadOptions.SetLineInfo); }
        catch (System.Xml.XmlException ex) { throw new ContentException(file, ex.LineNumber, "bad SVG: " + ex.Message); }
        var root = doc.Root ?? throw new ContentException(file, 0, "empty SVG");
        if (root.Name != Ns + "svg") throw new ContentException(file, 1, "the root element must be an <svg> in the SVG namespace");
        var scale = ReadFloat(root, "data-scale", file) ?? 1f;
        if (scale <= 0 || scale > 8) throw new ContentException(file, LineOf(root), "data-scale must be in (0, 8]");
        var (canvasW, canvasH, viewX, viewY) = CanvasOf(root, file);

        var groups = root.Elements(Ns + "g").Where(g => !string.IsNullOrEmpty((string?)g.Attribute("id"))).ToList();
        var cuts = new List<Cut>();
        try
        {
            var full = new SKRectI(0, 0, (int)MathF.Ceiling(canvasW * scale), (int)MathF.Ceiling(canvasH * scale));
            if (groups.Count == 0)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var whole = Render(file, svgText, canvasW, canvasH, scale, full);
                var (px, py) = PivotOf(root, file, 0, 0, canvasW, canvasH, viewX, viewY);
                cuts.Add(new Cut(name, whole, px, py));
            }
            else
            {
                var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                var jobs = new List<(XElement Group, string Id, string Svg, float[]? Bounds)>();
                foreach (var g in groups)
                {
                    var id = (string)g.Attribute("id")!;
                    if (!names.Add(id)) throw new ContentException(file, LineOf(g), $"sprite \"{id}\" is defined twice");
                    var only = new XDocument(root);
                    foreach (var other in only.Root!.Elements(Ns + "g").Where(x => (string?)x.Attribute("id") != id && !string.IsNullOrEmpty((string?)x.Attribute("id"))).ToList())
                        other.Remove();
                    jobs.Add((g, id, only.ToString(SaveOptions.DisableFormatting), ReadFloats(g, "data-bounds", 4, file)));
                }
                var results = new Cut?[jobs.Count];
                var faults = new ContentException?[jobs.Count];
                Parallel.For(0, jobs.Count, i =>
                {
                    try { results[i] = CutGroup(file, jobs[i].Group, jobs[i].Id, jobs[i].Svg, jobs[i].Bounds, canvasW, canvasH, viewX, viewY, scale, full); }
                    catch (ContentException ex) { faults[i] = ex; }
                });
                foreach (var c in results) if (c is not null) cuts.Add(c);
                var fault = faults.FirstOrDefault(f => f is not null);
                if (fault is not null) throw fault;
            }
            if (pivotOverrides is not null)
            {
                foreach (var (name, p) in pivotOverrides)
                {
                    var i = cuts.FindIndex(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));
                    if (i < 0) throw new ContentException(file, 0, $"the pivots file names \"{name}\", which is not a sprite of this file");
                    cuts[i] = cuts[i] with { PivotX = p.X, PivotY = p.Y };
                }
            }
            return Pack(file, cuts, scale);
        }
        finally
        {
            foreach (var c in cuts) c.Bitmap.Dispose();
        }
    }

    private static (float W, float H, float VX, float VY) CanvasOf(XElement root, string file)
    {
        var vb = ((string?)root.Attribute("viewBox"))?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        float vx = 0, vy = 0, w, h;
        if (vb is { Length: 4 })
        {
            vx = ParseFloat(vb[0], file, root); vy = ParseFloat(vb[1], file, root);
            w = ParseFloat(vb[2], file, root); h = ParseFloat(vb[3], file, root);
        }
        else
        {
            w = ParseLength((string?)root.Attribute("width"), file, root);
            h = ParseLength((string?)root.Attribute("height"), file, root);
        }
        if (w <= 0 || h <= 0) throw new ContentException(file, LineOf(root), "the SVG needs a viewBox or a width and height");
        return (w, h, vx, vy);
    }

    /// <summary>
    /// One sprite group: found at an eighth of the resolution, then drawn at full resolution only around
    /// what it draws (or inside its data-bounds), and cut to its pixels.
    /// </summary>
    private static Cut CutGroup(string file, XElement g, string id, string svgText, float[]? bounds,
        float canvasW, float canvasH, float viewX, float viewY, float scale, SKRectI full)
    {
        SKRectI box;
        SKBitmap bmp;
        if (bounds is not null)
        {
            box = SKRectI.Round(new SKRect((bounds[0] - viewX) * scale, (bounds[1] - viewY) * scale,
                (bounds[0] - viewX + bounds[2]) * scale, (bounds[1] - viewY + bounds[3]) * scale));
            if (box.Width <= 0 || box.Height <= 0) throw new ContentException(file, LineOf(g), $"sprite \"{id}\" has empty data-bounds");
            bmp = Render(file, svgText, canvasW, canvasH, scale, box);
            box = new SKRectI(0, 0, box.Width, box.Height);
            var cutFixed = new SKBitmap(box.Width, box.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            Blit(bmp, 0, 0, cutFixed, 0, 0, box.Width, box.Height);
            bmp.Dispose();
            var b = SKRectI.Round(new SKRect((bounds[0] - viewX) * scale, (bounds[1] - viewY) * scale, (bounds[0] - viewX + bounds[2]) * scale, (bounds[1] - viewY + bounds[3]) * scale));
            var (fx, fy) = PivotOf(g, file, b.Left / scale + viewX, b.Top / scale + viewY, b.Width / scale, b.Height / scale, viewX, viewY);
            var drawn = AlphaBounds(cutFixed);
            var shown = drawn.Width > 0 && (drawn.Width < box.Width || drawn.Height < box.Height)
                ? new Rect(drawn.Left, drawn.Top, drawn.Width, drawn.Height) : (Rect?)null;
            return new Cut(id, cutFixed, fx, fy, shown);
        }
        const int probe = 8;
        var small = scale / probe;
        var smallFull = new SKRectI(0, 0, Math.Max(1, (int)MathF.Ceiling(canvasW * small)), Math.Max(1, (int)MathF.Ceiling(canvasH * small)));
        SKRectI region;
        using (var rough = Render(file, svgText, canvasW, canvasH, small, smallFull))
        {
            var r = AlphaBounds(rough);
            region = r.Width <= 0
                ? full // nothing showed at the rough size: look at the whole canvas
                : SKRectI.Intersect(full, new SKRectI((r.Left - 3) * probe, (r.Top - 3) * probe, (r.Right + 3) * probe, (r.Bottom + 3) * probe));
        }
        bmp = Render(file, svgText, canvasW, canvasH, scale, region);
        var inner = AlphaBounds(bmp);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            bmp.Dispose();
            throw new ContentException(file, LineOf(g), $"sprite \"{id}\" draws nothing");
        }
        var cut = new SKBitmap(inner.Width, inner.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        Blit(bmp, inner.Left, inner.Top, cut, 0, 0, inner.Width, inner.Height);
        bmp.Dispose();
        box = new SKRectI(region.Left + inner.Left, region.Top + inner.Top, region.Left + inner.Right, region.Top + inner.Bottom);
        var (px, py) = PivotOf(g, file, box.Left / scale + viewX, box.Top / scale + viewY, box.Width / scale, box.Height / scale, viewX, viewY);
        return new Cut(id, cut, px, py);
    }

    /// <summary>Draws the SVG at a raster scale into a bitmap covering <paramref name="region"/> (pixels of the full canvas).</summary>
    private static SKBitmap Render(string file, string svgText, float w, float h, float scale, SKRectI region)
    {
        var pw = (int)MathF.Ceiling(w * scale);
        var ph = (int)MathF.Ceiling(h * scale);
        if (pw > MaxSize * 2 || ph > MaxSize * 2) throw new ContentException(file, 0, $"canvas {pw}x{ph} px is too large");
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new ContentException(file, 0, "the SVG could not be drawn");
        var bmp = new SKBitmap(Math.Max(1, region.Width), Math.Max(1, region.Height), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(-region.Left, -region.Top);
        // The picture is laid out in the viewport's size; map it onto the canvas at the raster scale.
        var cull = picture.CullRect;
        var sx = cull.Width > 0 ? w * scale / cull.Width : scale;
        var sy = cull.Height > 0 ? h * scale / cull.Height : scale;
        canvas.Scale(sx, sy);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bmp;
    }

    private static SKRectI AlphaBounds(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        var pixels = bmp.GetPixelSpan();
        var stride = bmp.RowBytes;
        for (var y = 0; y < bmp.Height; y++)
        {
            var row = y * stride;
            for (var x = 0; x < bmp.Width; x++)
            {
                if (pixels[row + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>Pivot of a sprite whose rect is (x, y, w, h) in user units, y down.</summary>
    private static (float, float) PivotOf(XElement e, string file, float x, float y, float w, float h, float vx, float vy)
    {
        var p = ReadFloats(e, "data-pivot", 2, file);
        if (p is not null) return (p[0], p[1]);
        var at = ReadFloats(e, "data-pivot-at", 2, file);
        if (at is not null && w > 0 && h > 0) return ((at[0] - x) / w, 1f - (at[1] - y) / h);
        return (0.5f, 0.5f);
    }

    /// <summary>Shelf packing: sprites sorted by height then name, rows filled left to right.</summary>
    private static Result Pack(string file, List<Cut> cuts, float scale)
    {
        var order = cuts.OrderByDescending(c => c.Bitmap.Height).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        var widest = order.Max(c => c.Bitmap.Width) + 2 * Padding;
        var area = order.Sum(c => (long)(c.Bitmap.Width + 2 * Padding) * (c.Bitmap.Height + 2 * Padding));
        var width = 64;
        while (width < widest || (long)width * width < area) width *= 2;
        if (width > MaxSize) width = Math.Max(MaxSize, widest);
        var places = new Dictionary<string, (int X, int Y)>();
        int cx = 0, cy = 0, rowH = 0, used = 0;
        foreach (var c in order)
        {
            var cw = c.Bitmap.Width + 2 * Padding;
            var ch = c.Bitmap.Height + 2 * Padding;
            if (cx + cw > width) { cx = 0; cy += rowH; rowH = 0; }
            places[c.Name] = (cx + Padding, cy + Padding);
            cx += cw;
            used = Math.Max(used, cx);
            rowH = Math.Max(rowH, ch);
        }
        // the rows decide the places; the picture is only as wide as the widest row (every byte of it is held
        // decoded and on the GPU while its scene shows), and a side is kept off a power of two, a column or a row
        // of nothing more, so the driver meets one kind of texture
        width = used;
        var height = cy + rowH;
        if (width > MaxSize || height > MaxSize) throw new ContentException(file, 0, $"the atlas would be {width}x{height} px; split the file");
        width = Texture2D.OffPowerOfTwo(width);
        height = Texture2D.OffPowerOfTwo(height);
        using var atlas = new SKBitmap(width, Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul);
        atlas.Erase(SKColors.Transparent);
        foreach (var c in order)
        {
            var (x, y) = places[c.Name];
            Blit(c.Bitmap, 0, 0, atlas, x, y, c.Bitmap.Width, c.Bitmap.Height);
            Extrude(atlas, x, y, c.Bitmap.Width, c.Bitmap.Height);
        }
        var sheet = new SpriteSheet { PixelsPerUnit = 100f * scale };
        foreach (var c in cuts)
        {
            var (x, y) = places[c.Name];
            sheet.Sprites.Add(new SpriteSheet.Entry(c.Name, x, y, c.Bitmap.Width, c.Bitmap.Height, c.PivotX, c.PivotY, c.Shown));
        }
        using var image = SKImage.FromBitmap(atlas);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return new Result(data.ToArray(), sheet);
    }

    /// <summary>
    /// Repeats a sprite's edge pixels into its padding, so bilinear sampling at the edge reads the sprite's
    /// own colour instead of the transparent gap (pieces of a background then meet without a line).
    /// </summary>
    private static void Extrude(SKBitmap atlas, int x, int y, int w, int h)
    {
        var d = atlas.GetPixelSpan();
        int stride = atlas.RowBytes, aw = atlas.Width, ah = atlas.Height;
        for (var p = 1; p <= Padding; p++)
        {
            for (var col = x - Padding; col < x + w + Padding; col++)
            {
                var sc = Math.Clamp(col, x, x + w - 1);
                CopyPixel(d, stride, aw, ah, sc, y, col, y - p);
                CopyPixel(d, stride, aw, ah, sc, y + h - 1, col, y + h - 1 + p);
            }
            for (var row = y; row < y + h; row++)
            {
                CopyPixel(d, stride, aw, ah, x, row, x - p, row);
                CopyPixel(d, stride, aw, ah, x + w - 1, row, x + w - 1 + p, row);
            }
        }
    }

    private static void CopyPixel(Span<byte> d, int stride, int w, int h, int fromX, int fromY, int toX, int toY)
    {
        if (toX < 0 || toY < 0 || toX >= w || toY >= h) return;
        d.Slice(fromY * stride + fromX * 4, 4).CopyTo(d.Slice(toY * stride + toX * 4, 4));
    }

    /// <summary>Copies a block of RGBA pixels; parts outside either bitmap stay transparent.</summary>
    private static void Blit(SKBitmap src, int sx, int sy, SKBitmap dst, int dx, int dy, int w, int h)
    {
        var s = src.GetPixelSpan();
        var d = dst.GetPixelSpan();
        for (var row = 0; row < h; row++)
        {
            int syr = sy + row, dyr = dy + row;
            if (syr < 0 || syr >= src.Height || dyr < 0 || dyr >= dst.Height) continue;
            for (var col = 0; col < w; col++)
            {
                int sxc = sx + col, dxc = dx + col;
                if (sxc < 0 || sxc >= src.Width || dxc < 0 || dxc >= dst.Width) continue;
                var so = syr * src.RowBytes + sxc * 4;
                var o = dyr * dst.RowBytes + dxc * 4;
                d[o] = s[so]; d[o + 1] = s[so + 1]; d[o + 2] = s[so + 2]; d[o + 3] = s[so + 3];
            }
        }
    }

    private static int LineOf(XElement e) => e is System.Xml.IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

    private static float? ReadFloat(XElement e, string attr, string file)
    {
        var v = (string?)e.Attribute(attr);
        return v is null ? null : ParseFloat(v, file, e);
    }

    private static float[]? ReadFloats(XElement e, string attr, int count, string file)
    {
        var v = (string?)e.Attribute(attr);
        if (v is null) return null;
        var parts = v.Split(new[] { ',', ' ', ';' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) throw new ContentException(file, LineOf(e), $"{attr} needs {count} numbers, got \"{v}\"");
        return parts.Select(p => ParseFloat(p, file, e)).ToArray();
    }

    private static float ParseFloat(string s, string file, XElement e) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f : throw new ContentException(file, LineOf(e), $"\"{s}\" is not a number");

    private static float ParseLength(string? s, string file, XElement e)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        return ParseFloat(s.EndsWith("px", StringComparison.Ordinal) ? s[..^2] : s, file, e);
    }
}
