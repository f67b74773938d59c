using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One textured quad in screen pixels (origin bottom-left, y up). Corners go bottom-left,
/// bottom-right, top-right, top-left of the source; texture coordinates have v down from the top.
/// </summary>
public struct DrawQuad
{
    public Texture2D Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Color Color;
    public Renderer? Source;
    public MaskInteraction Mask;
    /// <summary>Bit i set: mask i of the pass applies.</summary>
    public ulong MaskBits;
    /// <summary>Screen-space clip rectangle (UI rect masks); null when unclipped.</summary>
    public Rect? Clip;
    public int SortingLayerRank;
    public int SortingOrder;

    // the least alpha that a backend's 8-bit colour rounds to fully opaque
    private const float OpaqueAlpha = 254.5f / 255f;

    /// <summary>
    /// Whether the quad hides what is under it wherever it draws: its colour fully opaque, and every texel
    /// its bilinear samples reach inside the opaque part of its texture, so a backend may draw it without blending.
    /// </summary>
    public readonly bool Opaque => Color.A >= OpaqueAlpha && Texture.Extent is { Solid.Width: > 0 } e && SamplesWithin(e.Solid);

    /// <summary>
    /// Whether the part of the quad inside a rectangle (the view it is drawn into) hides what is under it:
    /// a background wider than the screen may have transparent edges off screen. When it does,
    /// <paramref name="shown"/> is that part, drawing the same pixels with the same texels.
    /// </summary>
    public readonly bool OpaqueWithin(Rect r, out DrawQuad shown)
    {
        shown = this;
        if (Color.A < OpaqueAlpha || Texture.Extent is not { Solid.Width: > 0 } e) return false;
        if (SamplesWithin(e.Solid)) return true;
        if (!InView(r, out var u0, out var u1, out var v0, out var v1, out var s0, out var s1, out var t0, out var t1)) return false;
        shown = Part(u0, u1, v0, v1, s0, s1, t0, t1);
        return shown.SamplesWithin(e.Solid);
    }

    /// <summary>
    /// The part of the quad inside a rectangle cut into a grid of up to nine: first its opaque core (every texel
    /// its samples reach opaque), then the parts round it, which blend as before. The parts meet along shared
    /// corners, so together they draw every pixel the quad drew, once. 0 when there is no opaque core of at least
    /// <paramref name="minCoreArea"/> pixels (a sprite with a ragged outline, a turned one).
    /// </summary>
    public readonly int SplitAtSolid(Rect r, Span<DrawQuad> parts, float minCoreArea)
    {
        if (Color.A < OpaqueAlpha || Texture.Extent is not { Solid.Width: > 0 } e) return 0;
        if (!InView(r, out var u0, out var u1, out var v0, out var v1, out var s0, out var s1, out var t0, out var t1)) return 0;
        // the texels whose samples reach only solid ones: a texel in from each side
        var solid = e.Solid;
        int w = Texture.Width, h = Texture.Height;
        var (cs0, cs1) = Order((Inside(solid.X, solid.XMax, w, true) - u0) / (u1 - u0), (Inside(solid.X, solid.XMax, w, false) - u0) / (u1 - u0));
        var (ct0, ct1) = Order((Inside(solid.Row, solid.RowMax, h, true) - v0) / (v1 - v0), (Inside(solid.Row, solid.RowMax, h, false) - v0) / (v1 - v0));
        (cs0, cs1, ct0, ct1) = (MathF.Max(cs0, s0), MathF.Min(cs1, s1), MathF.Max(ct0, t0), MathF.Min(ct1, t1));
        if (cs0 >= cs1 || ct0 >= ct1) return 0;
        if (MathF.Abs((P1 - P0).X * (cs1 - cs0) * (P3 - P0).Y * (ct1 - ct0)) < minCoreArea) return 0;
        ReadOnlySpan<float> ss = [s0, cs0, cs1, s1], ts = [t0, ct0, ct1, t1];
        parts[0] = Part(u0, u1, v0, v1, cs0, cs1, ct0, ct1);
        var n = 1;
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
                if ((i != 1 || j != 1) && ss[i] < ss[i + 1] && ts[j] < ts[j + 1])
                    parts[n++] = Part(u0, u1, v0, v1, ss[i], ss[i + 1], ts[j], ts[j + 1]);
        return n;
    }

    // a side of the solid texels' core as a texture coordinate; a solid span across the whole axis keeps its edges
    private static float Inside(int from, int to, int size, bool low) =>
        from == 0 && to == size ? (low ? 0 : 1) : (low ? from + 1 : to - 1) / (float)size;

    // the fractions of an upright texture-rectangle quad inside a rectangle
    private readonly bool InView(Rect r, out float u0, out float u1, out float v0, out float v1, out float s0, out float s1, out float t0, out float t1)
    {
        (s0, s1, t0, t1) = (0, 1, 0, 1);
        if (!IsTextureRectangle(out u0, out u1, out v0, out v1)) return false;
        // only a quad upright on the screen is cut: its edges stay level, so the parts meet exactly
        Vector2 du = P1 - P0, dv = P3 - P0;
        if (du.Y != 0 || dv.X != 0 || du.X == 0 || dv.Y == 0) return false;
        (s0, s1) = Order((r.X - P0.X) / du.X, (r.XMax - P0.X) / du.X);
        (t0, t1) = Order((r.Y - P0.Y) / dv.Y, (r.YMax - P0.Y) / dv.Y);
        (s0, s1, t0, t1) = (MathF.Max(s0, 0), MathF.Min(s1, 1), MathF.Max(t0, 0), MathF.Min(t1, 1));
        return s0 < s1 && t0 < t1;
    }

    private static (float, float) Order(float a, float b) => a <= b ? (a, b) : (b, a);

    // every texel that bilinear sampling inside the quad reaches lies in the rectangle; along an axis the
    // rectangle spans whole, samples wrapping round to the other edge find it too
    private readonly bool SamplesWithin(PixelRect r)
    {
        float uMin = MathF.Min(MathF.Min(T0.X, T1.X), MathF.Min(T2.X, T3.X)), uMax = MathF.Max(MathF.Max(T0.X, T1.X), MathF.Max(T2.X, T3.X));
        float vMin = MathF.Min(MathF.Min(T0.Y, T1.Y), MathF.Min(T2.Y, T3.Y)), vMax = MathF.Max(MathF.Max(T0.Y, T1.Y), MathF.Max(T2.Y, T3.Y));
        int w = Texture.Width, h = Texture.Height;
        return (r.X == 0 && r.XMax == w || MathF.Floor(uMin * w - 0.5f) >= r.X && MathF.Floor(uMax * w - 0.5f) + 1 < r.XMax)
            && (r.Row == 0 && r.RowMax == h || MathF.Floor(vMin * h - 0.5f) >= r.Row && MathF.Floor(vMax * h - 0.5f) + 1 < r.RowMax);
    }

    // the texture's rectangle u0..u1 × v0..v1 mapped along the quad's edges onto a parallelogram, within the texture
    private readonly bool IsTextureRectangle(out float u0, out float u1, out float v0, out float v1)
    {
        (u0, u1, v0, v1) = (T0.X, T1.X, T0.Y, T3.Y);
        if (T1.Y != v0 || T2.X != u1 || T2.Y != v1 || T3.X != u0 || u0 == u1 || v0 == v1) return false;
        if (MathF.Min(u0, u1) < 0 || MathF.Max(u0, u1) > 1 || MathF.Min(v0, v1) < 0 || MathF.Max(v0, v1) > 1) return false;
        return (P0 + P2 - P1 - P3).LengthSquared() <= 1e-4f;
    }

    // the part s0..s1 along the bottom edge and t0..t1 up the left one, with the texels it had there
    private readonly DrawQuad Part(float u0, float u1, float v0, float v1, float s0, float s1, float t0, float t1)
    {
        var q = this;
        Vector2 o = P0, du = P1 - P0, dv = P3 - P0;
        q.P0 = o + du * s0 + dv * t0;
        q.P1 = o + du * s1 + dv * t0;
        q.P2 = o + du * s1 + dv * t1;
        q.P3 = o + du * s0 + dv * t1;
        float ua = u0 + (u1 - u0) * s0, ub = u0 + (u1 - u0) * s1, va = v0 + (v1 - v0) * t0, vb = v0 + (v1 - v0) * t1;
        q.T0 = new Vector2(ua, va);
        q.T1 = new Vector2(ub, va);
        q.T2 = new Vector2(ub, vb);
        q.T3 = new Vector2(ua, vb);
        return q;
    }

    /// <summary>
    /// The quad cut down to the part of its texture that can show: the texels that are not fully transparent
    /// and the half texel around them that bilinear sampling reaches. The part kept draws exactly where it drew
    /// before, with the same texels. A quad whose texture is not known, repeats, or is mapped other than as a
    /// rectangle onto a parallelogram stays as it is. False when nothing of it can show.
    /// </summary>
    public readonly bool Tight(out DrawQuad tight)
    {
        tight = this;
        if (Texture.Extent is not { } extent) return true;
        var visible = extent.Visible;
        if (visible.Width == 0) return false;
        if (!IsTextureRectangle(out var u0, out var u1, out var v0, out var v1)) return true;
        if (!Span(u0, u1, visible.X, visible.XMax, Texture.Width, out var s0, out var s1)
            || !Span(v0, v1, visible.Row, visible.RowMax, Texture.Height, out var t0, out var t1)) return false;
        if (s0 <= 0 && s1 >= 1 && t0 <= 0 && t1 >= 1) return true;
        tight = Part(u0, u1, v0, v1, s0, s1, t0, t1);
        return true;
    }

    // The fractions (from c0 towards c1) of a texture-coordinate span that can show, given the texels that
    // show along that axis; false when none of it can.
    private static bool Span(float c0, float c1, int shownFrom, int shownTo, int size, out float f0, out float f1)
    {
        (f0, f1) = (0, 1);
        // a texel past each side of what shows; textures repeat, so a side that reaches an edge keeps both edges
        float lo = shownFrom - 1, hi = shownTo + 1;
        if (lo <= 0 || hi >= size) return true;
        float min = MathF.Min(c0, c1), max = MathF.Max(c0, c1);
        float from = MathF.Max(min, lo / size), to = MathF.Min(max, hi / size);
        if (from >= to) return false;
        (f0, f1) = Order((from - c0) / (c1 - c0), (to - c0) / (c1 - c0));
        return true;
    }

    /// <summary>Whether the quad covers the whole of a rectangle (the centre of every pixel in it).</summary>
    public readonly bool Covers(Rect r)
    {
        ReadOnlySpan<Vector2> p = [P0, P1, P2, P3];
        ReadOnlySpan<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax)];
        var turn = Cross(P1 - P0, P2 - P1) + Cross(P3 - P2, P0 - P3);
        if (turn == 0) return false;
        for (var i = 0; i < 4; i++)
        {
            var edge = p[(i + 1) & 3] - p[i];
            foreach (var c in corners)
                if (Cross(edge, c - p[i]) * turn < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The pixels an upright quad certainly draws, as columns x0..x1 and rows y0..y1 (ends excluded): those
    /// whose centres lie inside it, not on its edges. False for a turned quad.
    /// </summary>
    public readonly bool UprightPixels(out (int x0, int y0, int x1, int y1) pixels)
    {
        pixels = default;
        if (P0.Y != P1.Y || P2.Y != P3.Y || P0.X != P3.X || P1.X != P2.X) return false;
        float x0 = MathF.Min(P0.X, P1.X), x1 = MathF.Max(P0.X, P1.X), y0 = MathF.Min(P0.Y, P3.Y), y1 = MathF.Max(P0.Y, P3.Y);
        pixels = ((int)MathF.Floor(x0 - 0.5f) + 1, (int)MathF.Floor(y0 - 0.5f) + 1, (int)MathF.Ceiling(x1 - 0.5f), (int)MathF.Ceiling(y1 - 0.5f));
        return true;
    }

    /// <summary>
    /// Whether an upright quad shows its texture a texel to a pixel, its scale on each axis within
    /// <paramref name="tolerance"/> of 1: nearest sampling then draws what bilinear would, bar a shift under a pixel.
    /// </summary>
    public readonly bool TexelAPixel(float tolerance)
    {
        if (P0.Y != P1.Y || P2.Y != P3.Y || P0.X != P3.X || P1.X != P2.X) return false;
        if (T0.Y != T1.Y || T2.Y != T3.Y || T0.X != T3.X || T1.X != T2.X) return false;
        float texelsX = MathF.Abs(T1.X - T0.X) * Texture.Width, texelsY = MathF.Abs(T3.Y - T0.Y) * Texture.Height;
        if (texelsX <= 0 || texelsY <= 0) return false;
        return MathF.Abs(MathF.Abs(P1.X - P0.X) / texelsX - 1) <= tolerance && MathF.Abs(MathF.Abs(P3.Y - P0.Y) / texelsY - 1) <= tolerance;
    }

    [ThreadStatic] private static DrawQuad[]? _parts;

    /// <summary>
    /// Whether the quads a backend writes without blending (whole, or their opaque cores from
    /// <paramref name="minCoreArea"/> pixels) cover every pixel of the view between them, in any order:
    /// nothing drawn under them, a clear included, can show.
    /// </summary>
    public static bool HideView(ReadOnlySpan<DrawQuad> quads, Rect view, float minCoreArea)
    {
        Span<(int, int, int, int)> cover = stackalloc (int, int, int, int)[MaxCoverParts];
        var n = CoverParts(quads, view, minCoreArea, cover);
        return n < 0 || n > 0 && PixelsLeft(cover[..n], WholePixels(view), null);
    }

    /// <summary>
    /// The pixels of the view that the quads a backend writes without blending leave uncovered between them (see
    /// <see cref="HideView"/>), added to <paramref name="left"/> as upright pixel rectangles (ends excluded) that
    /// do not overlap: all a clear under them still shows in. None when they hide the view, the whole view when
    /// none of them counts.
    /// </summary>
    public static void Uncovered(ReadOnlySpan<DrawQuad> quads, Rect view, float minCoreArea, List<(int x0, int y0, int x1, int y1)> left)
    {
        Span<(int, int, int, int)> cover = stackalloc (int, int, int, int)[MaxCoverParts];
        var n = CoverParts(quads, view, minCoreArea, cover);
        if (n == 0) left.Add(WholePixels(view));
        else if (n > 0) PixelsLeft(cover[..n], WholePixels(view), left);
    }

    private const int MaxCoverParts = 16;

    private static (int, int, int, int) WholePixels(Rect view) =>
        ((int)MathF.Floor(view.X), (int)MathF.Floor(view.Y), (int)MathF.Ceiling(view.XMax), (int)MathF.Ceiling(view.YMax));

    /// <summary>The pixels each quad written without blending certainly covers; -1 when one covers the whole view.</summary>
    private static int CoverParts(ReadOnlySpan<DrawQuad> quads, Rect view, float minCoreArea, Span<(int, int, int, int)> cover)
    {
        var n = 0;
        var parts = _parts ??= new DrawQuad[9];
        foreach (ref readonly var quad in quads)
        {
            if (quad.Mask != MaskInteraction.None) continue;
            if (quad.Clip is { } c && (c.X > view.X || c.Y > view.Y || c.XMax < view.XMax || c.YMax < view.YMax)) continue;
            if (MathF.Abs(Cross(quad.P1 - quad.P0, quad.P3 - quad.P0)) < minCoreArea || !quad.Tight(out var q)) continue;
            DrawQuad part;
            if (q.OpaqueWithin(view, out var shown)) part = shown;
            else if (q.SplitAtSolid(view, parts, minCoreArea) > 0) part = parts[0];
            else continue;
            if (part.Covers(view)) return -1;
            if (n < cover.Length && part.UprightPixels(out var pixels)) cover[n++] = pixels;
        }
        return n;
    }

    /// <summary>Whether pixel rectangles (ends excluded) cover every pixel of another between them.</summary>
    public static bool PixelsCover(ReadOnlySpan<(int x0, int y0, int x1, int y1)> parts, (int x0, int y0, int x1, int y1) whole) =>
        PixelsLeft(parts, whole, null);

    /// <summary>
    /// Whether pixel rectangles cover every pixel of another between them; when <paramref name="left"/> is given,
    /// what they leave of it is added there, column by column.
    /// </summary>
    private static bool PixelsLeft(ReadOnlySpan<(int x0, int y0, int x1, int y1)> parts, (int x0, int y0, int x1, int y1) whole,
        List<(int x0, int y0, int x1, int y1)>? left)
    {
        // the cells between every edge across the whole: each lies wholly inside a part or wholly outside all
        Span<int> xs = stackalloc int[parts.Length * 2 + 2], ys = stackalloc int[parts.Length * 2 + 2];
        int nx = 0, ny = 0;
        xs[nx++] = whole.x0; xs[nx++] = whole.x1; ys[ny++] = whole.y0; ys[ny++] = whole.y1;
        foreach (var p in parts)
        {
            if (p.x0 > whole.x0 && p.x0 < whole.x1) xs[nx++] = p.x0;
            if (p.x1 > whole.x0 && p.x1 < whole.x1) xs[nx++] = p.x1;
            if (p.y0 > whole.y0 && p.y0 < whole.y1) ys[ny++] = p.y0;
            if (p.y1 > whole.y0 && p.y1 < whole.y1) ys[ny++] = p.y1;
        }
        xs = xs[..nx]; ys = ys[..ny];
        xs.Sort(); ys.Sort();
        var covers = true;
        for (var i = 0; i + 1 < nx; i++)
        {
            var run = -1; // the cells of this column left so far, as one rectangle while they touch
            for (var j = 0; j + 1 < ny; j++)
            {
                if (xs[i] == xs[i + 1] || ys[j] == ys[j + 1]) continue;
                var covered = false;
                foreach (var p in parts)
                    if (p.x0 <= xs[i] && p.x1 >= xs[i + 1] && p.y0 <= ys[j] && p.y1 >= ys[j + 1]) { covered = true; break; }
                if (covered) { run = -1; continue; }
                covers = false;
                if (left is null) return false;
                if (run >= 0) left[run] = left[run] with { y1 = ys[j + 1] };
                else { run = left.Count; left.Add((xs[i], ys[j], xs[i + 1], ys[j + 1])); }
            }
        }
        return covers;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>A mask shape of one pass, in screen pixels.</summary>
public struct MaskShape
{
    public SpriteMask Source;
    public Texture2D Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public float AlphaCutoff;
    /// <summary>The sorting scope (sorting group, canvas or the camera's top level) the mask affects.</summary>
    internal object? Scope;
}

/// <summary>What one camera draws, in order.</summary>
public sealed class CameraPass
{
    public Camera Camera = null!;
    public Rect PixelRect;
    public CameraClear Clear;
    public Color Background;
    public readonly List<DrawQuad> Quads = new();
    public readonly List<MaskShape> Masks = new();
    /// <summary>Renderers in the order they were drawn (each once).</summary>
    public readonly List<Renderer> Renderers = new();

    internal void Reset()
    {
        Quads.Clear();
        Masks.Clear();
        Renderers.Clear();
    }
}

/// <summary>The whole frame as data: passes in camera depth order. Headless tests read it.</summary>
public sealed class DrawList
{
    public readonly List<CameraPass> Passes = new();
    internal int PassCount;

    /// <summary>An opaque cover hid the whole screen: nothing drawn before it is in the list.</summary>
    public bool Covered { get; internal set; }

    /// <summary>
    /// While <see cref="Covered"/>: the whole frame as it would be without the cover. A backend may take up
    /// what it needs to draw it (textures, mask targets) so that the frame the cover goes draws no more than
    /// any other; it is not shown.
    /// </summary>
    public DrawList? Hidden { get; internal set; }

    /// <summary>Every drawn renderer, pass by pass, in drawing order.</summary>
    public IEnumerable<Renderer> RenderersInOrder
    {
        get
        {
            for (var i = 0; i < PassCount; i++)
                foreach (var r in Passes[i].Renderers) yield return r;
        }
    }

    public IEnumerable<CameraPass> ActivePasses
    {
        get { for (var i = 0; i < PassCount; i++) yield return Passes[i]; }
    }

    /// <summary>Names of drawn renderers' objects in order (handy in tests).</summary>
    public List<string> Names() => RenderersInOrder.Select(r => r.SceneObject.Name).ToList();

    internal CameraPass NextPass()
    {
        if (PassCount == Passes.Count) Passes.Add(new CameraPass());
        var p = Passes[PassCount++];
        p.Reset();
        return p;
    }
}

/// <summary>Handed to renderers while a pass is built: projects world geometry and appends quads.</summary>
public sealed class DrawEmitter
{
    internal CameraPass Pass = null!;
    internal Renderer Current = null!;
    /// <summary>The sorting scope of <see cref="Current"/>: only masks of the same scope apply to it.</summary>
    internal object? Scope;
    internal Matrix4x4 WorldToScreen;
    internal Rect? ClipRect;

    public Camera Camera => Pass.Camera;
    public Matrix4x4 WorldToScreenMatrix => WorldToScreen;

    /// <summary>Clip rectangle applied to following quads of the current renderer (UI rect masks).</summary>
    public Rect? Clip { get => ClipRect; set => ClipRect = value; }

    public Vector2 ToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToScreen);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Adds a quad given by four world-space corners (bl, br, tr, tl) and texture coordinates.</summary>
    public void AddWorldQuad(Texture2D? tex, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl,
        Vector2 tbl, Vector2 tbr, Vector2 ttr, Vector2 ttl, Color color)
    {
        AddScreenQuad(tex, ToScreen(bl), ToScreen(br), ToScreen(tr), ToScreen(tl), tbl, tbr, ttr, ttl, color);
    }

    /// <summary>Adds a quad given in screen pixels; a fully transparent one is left out, as it draws nothing.</summary>
    public void AddScreenQuad(Texture2D? tex, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl,
        Vector2 tbl, Vector2 tbr, Vector2 ttr, Vector2 ttl, Color color)
    {
        if (color.A <= 0f) return;
        var r = Current;
        var quads = Pass.Quads;
        var n = quads.Count;
        // written in place: the struct is large and this runs for every quad of the frame
        CollectionsMarshal.SetCount(quads, n + 1);
        ref var q = ref CollectionsMarshal.AsSpan(quads)[n];
        q.Texture = tex ?? Texture2D.White;
        q.P0 = bl; q.P1 = br; q.P2 = tr; q.P3 = tl;
        q.T0 = tbl; q.T1 = tbr; q.T2 = ttr; q.T3 = ttl;
        q.Color = color;
        q.Source = r;
        q.Mask = r.MaskInteraction;
        q.MaskBits = q.Mask != MaskInteraction.None ? MaskBitsFor(r.SortingLayerRank, r.SortingOrder) : 0;
        q.Clip = ClipRect;
        q.SortingLayerRank = r.SortingLayerRank;
        q.SortingOrder = r.SortingOrder;
    }

    /// <summary>
    /// Adds a sprite drawn with a local-to-world matrix (pivot at the local origin). A clip ratio below 1 keeps
    /// only that fraction of the sprite from its bottom edge up, with the texels the whole sprite shows there:
    /// a sheet sliding down out of a slot shows the part that has left it.
    /// </summary>
    public void AddSprite(Sprite s, in Matrix4x4 localToWorld, Color color, bool flipX = false, bool flipY = false, float clipRatio = 1f)
    {
        if (clipRatio <= 0f) return;
        var lb = s.LocalBounds;
        var (uvBl, uvTr) = s.Uv;
        float u0 = uvBl.X, u1 = uvTr.X, v0 = uvBl.Y, v1 = uvTr.Y;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        // the part of the rect that can show, as fractions of the quad's local width and height (a mirrored
        // sprite draws its texels mirrored), then cut by the clip ratio; all of it once the pixels were written
        float fx0 = 0f, fy0 = 0f, fx1 = 1f, fy1 = 1f;
        if (s.Texture.Extent is not null) (fx0, fy0, fx1, fy1) = (s.DrawnX0, s.DrawnY0, s.DrawnX1, s.DrawnY1);
        if (flipX) (fx0, fx1) = (1f - fx1, 1f - fx0);
        if (flipY) (fy0, fy1) = (1f - fy1, 1f - fy0);
        if (clipRatio < 1f) fy1 = MathF.Min(fy1, clipRatio);
        if (fy1 <= fy0) return; // the clip leaves nothing that shows
        float minX = Lerp(lb.Min.X, lb.Max.X, fx0), maxX = Lerp(lb.Min.X, lb.Max.X, fx1);
        float minY = Lerp(lb.Min.Y, lb.Max.Y, fy0), maxY = Lerp(lb.Min.Y, lb.Max.Y, fy1);
        (u0, u1) = (Lerp(u0, u1, fx0), Lerp(u0, u1, fx1));
        (v0, v1) = (Lerp(v0, v1, fy0), Lerp(v0, v1, fy1));
        // only x and y of points on the local z = 0 plane are needed: a 2D affine map of local to screen
        ref readonly var w = ref WorldToScreen;
        ref readonly var l = ref localToWorld;
        var ax = new Vector2(l.M11 * w.M11 + l.M12 * w.M21 + l.M13 * w.M31 + l.M14 * w.M41, l.M11 * w.M12 + l.M12 * w.M22 + l.M13 * w.M32 + l.M14 * w.M42);
        var ay = new Vector2(l.M21 * w.M11 + l.M22 * w.M21 + l.M23 * w.M31 + l.M24 * w.M41, l.M21 * w.M12 + l.M22 * w.M22 + l.M23 * w.M32 + l.M24 * w.M42);
        var o = new Vector2(l.M41 * w.M11 + l.M42 * w.M21 + l.M43 * w.M31 + l.M44 * w.M41, l.M41 * w.M12 + l.M42 * w.M22 + l.M43 * w.M32 + l.M44 * w.M42);
        var x0 = ax * minX;
        var x1 = ax * maxX;
        var y0 = o + ay * minY;
        var y1 = o + ay * maxY;
        AddScreenQuad(s.Texture, x0 + y0, x1 + y0, x1 + y1, x0 + y1,
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    // exact at both ends, so a sprite drawn whole keeps its corners to the bit
    private static float Lerp(float a, float b, float t) => t <= 0f ? a : t >= 1f ? b : a + (b - a) * t;

    private readonly List<(long back, long front, object? scope)> _maskRanges = new();
    private bool _maskRangesReady;

    /// <summary>Called when a pass starts: the mask ranges of the new pass are computed on first use.</summary>
    internal void BeginPass(CameraPass pass)
    {
        Pass = pass;
        _maskRangesReady = false;
    }

    private ulong MaskBitsFor(int rank, int order)
    {
        var masks = Pass.Masks;
        if (!_maskRangesReady)
        {
            _maskRanges.Clear();
            for (var i = 0; i < masks.Count && i < 64; i++)
            {
                var (back, front) = masks[i].Source.SortRange;
                _maskRanges.Add((back, front, masks[i].Scope));
            }
            _maskRangesReady = true;
        }
        // the same test as SpriteMask.AffectsKey, with each mask's range worked out once per pass;
        // a mask reaches only its own scope, so masked doors in separate groups keep to themselves
        var key = SpriteMask.SortKey(rank, order);
        var scope = Scope;
        ulong bits = 0;
        for (var i = 0; i < _maskRanges.Count; i++)
        {
            var (back, front, ms) = _maskRanges[i];
            if (key > back && key <= front && ReferenceEquals(ms, scope)) bits |= 1UL << i;
        }
        return bits;
    }
}
