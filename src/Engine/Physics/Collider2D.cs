using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape in the plane of its object (z of the object's world position), placed by the object's
/// full world transform. Registered with the world's <see cref="ColliderRegistry"/> while enabled and
/// active in the hierarchy. Identity is the reference, so colliders serve as dictionary keys.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 _offset;
    private bool _isTrigger;
    private int _shapeVersion;
    private int _cachedTransformVersion = -1;
    private int _cachedShapeVersion = -1;
    private Bounds2 _bounds;
    private float _planeZ;
    private bool _degenerate;
    internal int RegistryIndex = -1;

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>Triggers are hit by queries like any other collider; bodies pass through them.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction and bounciness when the collider takes part in a physics stage (null: the defaults).</summary>
    public PhysicsMaterial2D? SharedMaterial { get => _material; set { _material = value; ShapeChanged(); } }
    private PhysicsMaterial2D? _material;

    /// <summary>The object's layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Bumped when the shape or its flags change (bodies rebuild their fixtures on it).</summary>
    public int ShapeVersion => _shapeVersion;

    protected void ShapeChanged() => _shapeVersion++;

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds2 Bounds { get { Refresh(); return _bounds; } }

    /// <summary>z of the plane the shape lies in (the object's world z).</summary>
    public float PlaneZ { get { Refresh(); return _planeZ; } }

    /// <summary>
    /// True when the point (world space) lies inside the shape. A disabled collider, one on an inactive or
    /// destroyed object and a zero-scale shape contain nothing, as for every query.
    /// </summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled) return false;
        Refresh();
        return !_degenerate && _bounds.Contains(worldPoint) && ContainsWorld(worldPoint);
    }

    /// <summary>True when the circle (world space) touches the shape; false for a collider no query sees.</summary>
    public bool OverlapCircle(Vector2 center, float radius)
    {
        if (!IsActiveAndEnabled) return false;
        Refresh();
        if (_degenerate) return false;
        var b = _bounds;
        if (center.X + radius < b.Min.X || center.X - radius > b.Max.X || center.Y + radius < b.Min.Y || center.Y - radius > b.Max.Y)
            return false;
        return IntersectsCircleWorld(center, radius);
    }

    /// <summary>Where a ray meets this shape's plane, when that point lies inside the shape.</summary>
    internal bool RayHit(in Ray ray, float maxDistance, out Vector2 point, out float distance)
    {
        Refresh();
        point = default;
        distance = (_planeZ - ray.Origin.Z) / ray.Direction.Z;
        if (_degenerate || distance > maxDistance) return false;
        point = new Vector2(ray.Origin.X + ray.Direction.X * distance, ray.Origin.Y + ray.Direction.Y * distance);
        return _bounds.Contains(point) && ContainsWorld(point);
    }

    /// <summary>Zero-scale or empty shapes are never hit.</summary>
    internal bool IsDegenerate { get { Refresh(); return _degenerate; } }

    private void Refresh()
    {
        var t = Transform;
        var tv = t.Version;
        if (tv == _cachedTransformVersion && _shapeVersion == _cachedShapeVersion) return;
        var m = t.LocalToWorld;
        _planeZ = Vector3.Transform(new Vector3(_offset, 0), m).Z;
        _degenerate = t.HasZeroScale || !RebuildWorldShape(m, out _bounds);
        _cachedTransformVersion = t.Version;
        _cachedShapeVersion = _shapeVersion;
    }

    /// <summary>Recomputes the world-space shape from the object's matrix; false when it is empty.</summary>
    protected abstract bool RebuildWorldShape(in Matrix4x4 localToWorld, out Bounds2 bounds);

    /// <summary>Exact test of a world point against the cached world shape.</summary>
    protected abstract bool ContainsWorld(Vector2 p);

    /// <summary>Exact test of a world circle against the cached world shape.</summary>
    protected abstract bool IntersectsCircleWorld(Vector2 center, float radius);

    protected static Vector2 ToWorld(Vector2 local, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(v.X, v.Y);
    }

    protected internal sealed override void OnEnable() => World.Current.Service<ColliderRegistry>().Add(this);
    protected internal sealed override void OnDisable() => World.Current.Service<ColliderRegistry>().Remove(this);
}
