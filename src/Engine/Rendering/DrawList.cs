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
        var minY = lb.Min.Y;
        var maxY = lb.Max.Y;
        float u0 = uvBl.X, u1 = uvTr.X, v0 = uvBl.Y, v1 = uvTr.Y;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        if (clipRatio < 1f)
        {
            maxY = minY + (maxY - minY) * clipRatio;
            v1 = v0 + (v1 - v0) * clipRatio;
        }
        // only x and y of points on the local z = 0 plane are needed: a 2D affine map of local to screen
        ref readonly var w = ref WorldToScreen;
        ref readonly var l = ref localToWorld;
        var ax = new Vector2(l.M11 * w.M11 + l.M12 * w.M21 + l.M13 * w.M31 + l.M14 * w.M41, l.M11 * w.M12 + l.M12 * w.M22 + l.M13 * w.M32 + l.M14 * w.M42);
        var ay = new Vector2(l.M21 * w.M11 + l.M22 * w.M21 + l.M23 * w.M31 + l.M24 * w.M41, l.M21 * w.M12 + l.M22 * w.M22 + l.M23 * w.M32 + l.M24 * w.M42);
        var o = new Vector2(l.M41 * w.M11 + l.M42 * w.M21 + l.M43 * w.M31 + l.M44 * w.M41, l.M41 * w.M12 + l.M42 * w.M22 + l.M43 * w.M32 + l.M44 * w.M42);
        var x0 = ax * lb.Min.X;
        var x1 = ax * lb.Max.X;
        var y0 = o + ay * minY;
        var y1 = o + ay * maxY;
        AddScreenQuad(s.Texture, x0 + y0, x1 + y0, x1 + y1, x0 + y1,
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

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
