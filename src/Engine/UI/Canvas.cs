using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree. A root canvas is drawn by its camera: it sits <see cref="PlaneDistance"/> in
/// front of it, faces it, and covers its viewport (sized in reference units by a <see cref="CanvasScaler"/>).
/// A nested canvas belongs to its parent canvas unless it overrides sorting, in which case it sorts
/// as its own unit by sorting layer and order. Graphics inside a canvas draw in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasScope
{
    /// <summary>The camera that draws a root canvas; when null the main camera is used.</summary>
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Nested canvases only: sort on their own instead of inside the parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    public SortingKey Sorting { get; set; }
    public string SortingLayerName { get => Sorting.LayerName; set => Sorting = Sorting.WithLayer(value); }
    internal int SortingLayerRank => Sorting.LayerRank;
    public int SortingOrder { get => Sorting.Order; set => Sorting = Sorting.WithOrder(value); }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the scaler of the root canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var s = root.GetComponent<CanvasScaler>();
            return s is not null && s.Enabled ? s.ComputeScaleFactor(root.PixelSize) : 1f;
        }
    }

    /// <summary>The camera this canvas is drawn and hit-tested through.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.WorldCamera is { } c && c.Alive() ? c : Camera.Main;
        }
    }

    internal Vector2 PixelSize
    {
        get
        {
            var cam = WorldCamera is { } c && c.Alive() ? c : Camera.Main;
            if (cam is not null) { var r = cam.PixelRect; return new Vector2(r.Width, r.Height); }
            return World.HasCurrent ? new Vector2(World.Current.ScreenWidth, World.Current.ScreenHeight) : new Vector2(1920, 1080);
        }
    }

    bool ICanvasScope.IsSortScope => IsRootCanvas || OverrideSorting;
    int ICanvasScope.ScopeSortingLayerRank => SortingLayerRank;
    int ICanvasScope.ScopeSortingOrder => SortingOrder;
    Camera? ICanvasScope.ScopeCamera => EventCamera;

    protected internal override void OnAttached() => World.Current.Service<EventSystem>().Register(this);
    // enabling or disabling a canvas changes which canvases are roots
    protected internal override void OnEnable() => World.Current.Service<EventSystem>().Register(this);
    protected internal override void OnDisable() => World.Current.Service<EventSystem>().Register(this);
    protected internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.Service<EventSystem>().Unregister(this);
    }

    /// <summary>Places a root canvas in front of its camera and sizes it (called before input and drawing).</summary>
    internal void LayoutRoot()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas || RectTransform is not { } rt) return;
        var cam = EventCamera;
        if (cam is null) return;
        var px = cam.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return;
        var scale = ScaleFactor;
        var size = new Vector2(px.Width, px.Height) / scale;
        var unitsPerPixel = 2f * MathF.Max(cam.OrthographicSize, 1e-4f) / px.Height;
        var worldScale = scale * unitsPerPixel;

        var ct = cam.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, ct.Rotation);
        var pos = ct.Position + forward * PlaneDistance;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-10f) rt.Position = pos;
        var rot = ct.Rotation;
        if (rt.Rotation != rot) rt.Rotation = rot;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(Div(worldScale, parentScale.X), Div(worldScale, parentScale.Y), Div(worldScale, parentScale.Z));
        if (rt.LocalScale != ls) rt.LocalScale = ls;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
