using System.Numerics;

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

    /// <summary>Adds a quad given in screen pixels.</summary>
    public void AddScreenQuad(Texture2D? tex, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl,
        Vector2 tbl, Vector2 tbr, Vector2 ttr, Vector2 ttl, Color color)
    {
        var r = Current;
        var q = new DrawQuad
        {
            Texture = tex ?? Texture2D.White,
            P0 = bl, P1 = br, P2 = tr, P3 = tl,
            T0 = tbl, T1 = tbr, T2 = ttr, T3 = ttl,
            Color = color,
            Source = r,
            Mask = r.MaskInteraction,
            Clip = ClipRect,
            SortingLayerRank = r.SortingLayerRank,
            SortingOrder = r.SortingOrder,
        };
        if (q.Mask != MaskInteraction.None) q.MaskBits = MaskBitsFor(r.SortingLayerRank, r.SortingOrder);
        Pass.Quads.Add(q);
    }

    /// <summary>Adds a sprite drawn with a local-to-world matrix (pivot at the local origin).</summary>
    public void AddSprite(Sprite s, Matrix4x4 localToWorld, Color color, bool flipX = false, bool flipY = false, float clipRatio = 1f)
    {
        var lb = s.LocalBounds;
        var (uvBl, uvTr) = s.Uv;
        var minY = lb.Min.Y;
        var maxY = lb.Max.Y;
        var vTop = uvTr.Y;
        if (clipRatio < 1f)
        {
            // progressive reveal from the bottom
            maxY = minY + (maxY - minY) * clipRatio;
            vTop = uvBl.Y + (uvTr.Y - uvBl.Y) * clipRatio;
        }
        float u0 = uvBl.X, u1 = uvTr.X, v0 = uvBl.Y, v1 = vTop;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var m = localToWorld * WorldToScreen;
        Vector2 P(float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
        AddScreenQuad(s.Texture, P(lb.Min.X, minY), P(lb.Max.X, minY), P(lb.Max.X, maxY), P(lb.Min.X, maxY),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    private ulong MaskBitsFor(int rank, int order)
    {
        ulong bits = 0;
        var masks = Pass.Masks;
        for (var i = 0; i < masks.Count && i < 64; i++)
            if (masks[i].Source.AffectsKey(rank, order)) bits |= 1UL << i;
        return bits;
    }
}
