using System.Numerics;

namespace Engine;

public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Base of everything that draws: a sorting layer and order and a way to emit quads.
/// Orders are clamped to the 16-bit range.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public SortingKey Sorting { get; set; }
    public string SortingLayerName { get => Sorting.LayerName; set => Sorting = Sorting.WithLayer(value); }
    internal int SortingLayerRank => Sorting.LayerRank;
    public int SortingOrder { get => Sorting.Order; set => Sorting = Sorting.WithOrder(value); }

    public MaskInteraction MaskInteraction { get; set; }

    /// <summary>True for graphics that a canvas orders by hierarchy (UI); false for scene renderers.</summary>
    public virtual bool IsCanvasGraphic => false;

    /// <summary>Per-renderer material value (such as "_ClipRatio").</summary>
    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats is not null && _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats is not null && _floats.ContainsKey(name);

    /// <summary>Per-renderer colour value (such as "_TintColor").</summary>
    public void SetColor(string name, Color value) => (_colors ??= new())[name] = value;
    public Color GetColor(string name, Color fallback) => _colors is not null && _colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => _colors is not null && _colors.ContainsKey(name);

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public virtual Bounds2 Bounds => new(new Vector2(Transform.Position.X, Transform.Position.Y), new Vector2(Transform.Position.X, Transform.Position.Y));

    /// <summary>Appends this renderer's quads for one camera.</summary>
    public abstract void Emit(DrawEmitter emitter);

    /// <summary>
    /// The world box round everything drawn under a node, the node's own renderers included: active, enabled
    /// renderers whose box has an area (a sprite renderer without a sprite, an armature showing no slot or a
    /// particle system without particles draws nothing). None while nothing under it draws.
    /// </summary>
    public static Bounds2? DrawnBoundsUnder(SceneObject root)
    {
        Bounds2? box = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            if (b.Max.X <= b.Min.X || b.Max.Y <= b.Min.Y) continue;
            if (box is { } x) { x.Encapsulate(b.Min); x.Encapsulate(b.Max); box = x; }
            else box = b;
        }
        return box;
    }
}

/// <summary>Draws one sprite at the object's full world transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds2 Bounds
    {
        get
        {
            if (Sprite is null) return base.Bounds;
            var lb = Sprite.LocalBounds;
            var m = Transform.LocalToWorld;
            Span<Vector2> pts = stackalloc Vector2[4];
            pts[0] = Project(new Vector2(lb.Min.X, lb.Min.Y), m);
            pts[1] = Project(new Vector2(lb.Max.X, lb.Min.Y), m);
            pts[2] = Project(new Vector2(lb.Max.X, lb.Max.Y), m);
            pts[3] = Project(new Vector2(lb.Min.X, lb.Max.Y), m);
            return Bounds2.FromPoints(pts);
        }
    }

    private static Vector2 Project(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    public override void Emit(DrawEmitter e)
    {
        if (Sprite is null || Color.A <= 0f) return;
        var clip = HasFloat("_ClipRatio") ? Mathf.Clamp01(GetFloat("_ClipRatio")) : 1f;
        e.AddSprite(Sprite, in Transform.LocalToWorldRef, Color, FlipX, FlipY, clip);
    }
}

/// <summary>Makes a subtree sort as one unit at this group's layer and order.</summary>
public sealed class SortingGroup : Behaviour
{

    public SortingKey Sorting { get; set; }
    public string SortingLayerName { get => Sorting.LayerName; set => Sorting = Sorting.WithLayer(value); }
    internal int SortingLayerRank => Sorting.LayerRank;
    public int SortingOrder { get => Sorting.Order; set => Sorting = Sorting.WithOrder(value); }
}

/// <summary>
/// A sprite-shaped mask. Renderers of its own sorting scope (its sorting group, its canvas, or the top
/// level) that opted in are clipped by it when their sorting key lies in (back, front]; without a custom
/// range every opted-in renderer of that scope is affected.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    private string _frontLayer = "Default";
    private string _backLayer = "Default";

    public Sprite? Sprite { get; set; }
    /// <summary>Texels with alpha at or below this are outside the mask.</summary>
    public float AlphaCutoff { get; set; } = 0.2f;
    public bool IsCustomRangeActive { get; set; }
    public string FrontSortingLayerName { get => _frontLayer; set => _frontLayer = SortingLayers.NameOrDefault(value); }
    public int FrontSortingOrder { get; set; }
    public string BackSortingLayerName { get => _backLayer; set => _backLayer = SortingLayers.NameOrDefault(value); }
    public int BackSortingOrder { get; set; }

    /// <summary>True when a renderer with this sorting key is within the mask's range.</summary>
    public bool AffectsKey(int layerRank, int order)
    {
        var (back, front) = SortRange;
        var key = SortKey(layerRank, order);
        return key > back && key <= front;
    }

    /// <summary>The sorting keys this mask affects, (back, front]; every key without a custom range.</summary>
    internal (long Back, long Front) SortRange => IsCustomRangeActive
        ? (SortKey(SortingLayers.Rank(_backLayer), BackSortingOrder), SortKey(SortingLayers.Rank(_frontLayer), FrontSortingOrder))
        : (long.MinValue, long.MaxValue);

    /// <summary>A renderer's layer rank and order as one comparable key.</summary>
    internal static long SortKey(int layerRank, int order) => ((long)layerRank << 20) + order;
}
