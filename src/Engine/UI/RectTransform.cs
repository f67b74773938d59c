using System.Numerics;

namespace Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (normalized corners in
/// the parent rect), a pivot (normalized point of this rect that the local origin sits on), an
/// anchored position (pivot relative to the anchor reference point) and a size delta (size beyond the
/// anchors' span). <see cref="Transform.LocalPosition"/> reads and writes through the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Creates a UI node (an object with a rect transform) under a parent; top-level nodes go on the "UI" layer.</summary>
    public static SceneObject CreateNode(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent, new RectTransform());
        if (parent is null) o.Layer = Layers.UI;
        return o;
    }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchored; set { if (_anchored == value) return; _anchored = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchored, base.LocalPosition.Z);
        set { _anchored = new Vector2(value.X, value.Y); base.LocalPosition = new Vector3(0, 0, value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchored - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchored += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchored + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchored += d * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the whole parent rect with no offsets.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchored = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    public override Vector3 LocalPosition
    {
        get { var r = AnchorReference(); return new Vector3(r + _anchored, base.LocalPosition.Z); }
        set
        {
            _anchored = new Vector2(value.X, value.Y) - AnchorReference();
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The parent rect's size, zero when the parent is not a rect.</summary>
    private Vector2 ParentSize() => ParentRect is { } p ? p.Size : Vector2.Zero;

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var ps = p.Size;
        var pmin = -p._pivot * ps;
        return pmin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        if (axis == 0) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    private void Changed() => InvalidateMatrix();

    protected override Matrix4x4 ComputeLocalMatrix()
    {
        var p = AnchorReference() + _anchored;
        var s = LocalScale;
        var q = LocalRotation;
        // scale, then rotate, then translate, built directly (the common case has no rotation)
        var m = q == Quaternion.Identity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(q);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = base.LocalPosition.Z;
        return m;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The screen-space bounding rectangle of this rect through a camera.</summary>
    public Rect ScreenRect(Camera? cam) => ScreenRect(RectUtility.WorldToScreen(cam));

    internal Rect ScreenRect(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var v = Vector3.Transform(c[i], m);
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
