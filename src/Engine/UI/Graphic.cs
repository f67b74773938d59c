using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: a colour, a rect, and whether the event system's raycast can hit it.
/// Graphics draw in hierarchy order inside their canvas, faded by canvas groups and clipped by rect masks above them.
/// </summary>
public abstract class Graphic : Renderer
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the event system's raycast considers this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Extra colour multiplier set by controls (pressed or disabled tints).</summary>
    public Color Tint { get; set; } = Color.White;

    public override bool IsCanvasGraphic => true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The local rect (zero-size at the origin when the object has no rect transform).</summary>
    public Rect LocalRect => Transform is RectTransform rt ? rt.Rect : default;

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public override Bounds2 Bounds
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorld;
            Span<Vector2> p = stackalloc Vector2[4];
            p[0] = P(m, r.X, r.Y); p[1] = P(m, r.XMax, r.Y); p[2] = P(m, r.XMax, r.YMax); p[3] = P(m, r.X, r.YMax);
            return Bounds2.FromPoints(p);
        }
    }

    private static Vector2 P(Matrix4x4 m, float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }

    /// <summary>Colour with tint and canvas-group alpha applied; sets the emitter's clip from rect masks above.</summary>
    protected Color PrepareEmit(DrawEmitter e)
    {
        var (alpha, clip, clipped) = UiTree.AlphaAndClip(SceneObject, e.WorldToScreenMatrix);
        e.Clip = clipped ? clip : null;
        var c = Color * Tint;
        c.A *= alpha;
        return c;
    }

    /// <summary>Adds a quad given by local-space rect coordinates and texture coordinates (v down from the top).</summary>
    protected static void AddLocalQuad(DrawEmitter e, Matrix4x4 toScreen, Texture2D? tex,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        e.AddScreenQuad(tex, S(toScreen, x0, y0), S(toScreen, x1, y0), S(toScreen, x1, y1), S(toScreen, x0, y1),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    protected static Vector2 S(Matrix4x4 m, float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }

    protected Matrix4x4 LocalToScreen(DrawEmitter e) => Transform.LocalToWorld * e.WorldToScreenMatrix;

    public override void Emit(DrawEmitter e)
    {
        var c = PrepareEmit(e);
        if (c.A <= 0f) return;
        OnEmit(e, LocalToScreen(e), c);
    }

    /// <summary>Appends this graphic's quads; <paramref name="toScreen"/> maps local rect space to screen pixels.</summary>
    protected abstract void OnEmit(DrawEmitter e, Matrix4x4 toScreen, Color color);

    /// <summary>Finer hit test once the point is inside the rect (alpha thresholds); local point relative to the pivot.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>True when the screen point through the camera lands on this graphic.</summary>
    public bool HitTest(Vector2 screen, Camera? cam) => HitTest(RectUtility.ScreenRay(screen, cam));

    internal bool HitTest(Ray ray)
    {
        if (Transform is not RectTransform rt) return false;
        if (!RectUtility.RayToLocalPointInRectangle(rt, ray, out var local)) return false;
        var r = rt.Rect;
        if (local.X < r.X || local.X > r.XMax || local.Y < r.Y || local.Y > r.YMax) return false;
        return IsRaycastLocationValid(local);
    }
}

/// <summary>Walks from a UI node up to collect what applies to it (group alpha, rect-mask clip).</summary>
internal static class UiTree
{
    /// <summary>The camera to read a pointer through: the press camera, else the camera of the node's canvas.</summary>
    public static Camera? EventCamera(Component c, PointerEventData e) =>
        e.PressEventCamera ?? c.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;

    public static (float alpha, Rect clip, bool clipped) AlphaAndClip(SceneObject obj, Matrix4x4 worldToScreen)
    {
        float a = 1f;
        var clip = default(Rect);
        var clipped = false;
        var groupsDone = false;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is CanvasGroup g && !groupsDone && g.Enabled && g.IsAlive)
                {
                    a *= Mathf.Clamp01(g.Alpha);
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (c is RectMask m && m.Enabled && m.IsAlive && t is RectTransform mrt)
                {
                    var r = m.ScreenRect(mrt, worldToScreen);
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                }
            }
        }
        return (a, clip, clipped);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax));
        var y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>False when a rect mask above the object excludes the screen point.</summary>
    public static bool InsideMasks(SceneObject obj, Vector2 screen, Camera? cam)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask m && m.Enabled && m.IsAlive && t is RectTransform mrt
                    && !RectUtility.RectangleContainsScreenPoint(mrt, screen, cam))
                    return false;
        }
        return true;
    }
}

/// <summary>Clips every graphic below it to its rect (and keeps raycasts outside it from hitting them).</summary>
public sealed class RectMask : Behaviour
{
    private int _version = -1;
    private Matrix4x4 _matrix;
    private Rect _rect;

    /// <summary>The rect on screen through a world-to-screen matrix (kept while neither changes).</summary>
    internal Rect ScreenRect(RectTransform rt, Matrix4x4 worldToScreen)
    {
        if (_version == rt.Version && _matrix == worldToScreen) return _rect;
        _rect = rt.ScreenRect(worldToScreen);
        _version = rt.Version;
        _matrix = worldToScreen;
        return _rect;
    }
}

/// <summary>A raycast target that draws nothing (full-screen blockers, enlarged hit areas).</summary>
public sealed class EmptyGraphic : Graphic
{
    public override void Emit(DrawEmitter e) { }
    protected override void OnEmit(DrawEmitter e, Matrix4x4 toScreen, Color color) { }
}

/// <summary>Draws a texture (or a region of it given by <see cref="UvRect"/>, v up) over the rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Normalized region of the texture, origin bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnEmit(DrawEmitter e, Matrix4x4 m, Color color)
    {
        var r = LocalRect;
        var uv = UvRect;
        AddLocalQuad(e, m, Texture, r.X, r.Y, r.XMax, r.YMax, uv.X, 1f - uv.Y, uv.XMax, 1f - uv.YMax, color);
    }
}
