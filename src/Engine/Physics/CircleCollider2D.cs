/*
 * Caches a world centre and radius, rebuilt through the base class when the transform or shape
 * version changes, for the exact point and circle tests.
 */
using System.Numerics;

namespace Engine;

/// <summary>A circle around the offset; its world radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private Vector2 _center;
    private float _worldRadius;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>World-space centre and radius.</summary>
    public Vector2 WorldCenter { get { _ = Bounds; return _center; } }
    /// <summary>
    /// Reading Bounds first runs any rebuild that is due after a move or resize.
    /// </summary>
    public float WorldRadius { get { _ = Bounds; return _worldRadius; } }

    protected override bool RebuildWorldShape(in Matrix4x4 m, out Bounds2 bounds)
    {
        _center = ToWorld(Offset, m);
        var s = Transform.LossyScale;
        // Radius 0.5 at scale (2, -3) gives 1.5; Abs keeps mirrored objects positive.
        _worldRadius = MathF.Abs(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        var e = new Vector2(_worldRadius);
        bounds = new Bounds2(_center - e, _center + e);
        return _worldRadius > 0;
    }

    protected override bool ContainsWorld(Vector2 p) => Vector2.DistanceSquared(p, _center) <= _worldRadius * _worldRadius;

    protected override bool IntersectsCircleWorld(Vector2 c, float r)
    {
        var d = _worldRadius + r;
        // Touching counts: radii 1 and 2 at distance 3 compare 9 <= 9.
        return Vector2.DistanceSquared(c, _center) <= d * d;
    }
}
