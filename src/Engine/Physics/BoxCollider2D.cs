/*
 * Feeds a rectangle to the base class's queries: a changed Size or transform makes the next query
 * rebuild the world corners that both exact tests read.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private readonly Vector2[][] _localPath = { new Vector2[4] };
    private Vector2[][] _world = Array.Empty<Vector2[]>();

    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    protected override bool RebuildWorldShape(in Matrix4x4 m, out Bounds2 bounds)
    {
        var h = _size * 0.5f;
        var p = _localPath[0];
        // Counter-clockwise for a positive size: (2, 1) gives corners from (-1, -0.5) to (1, 0.5).
        p[0] = new Vector2(-h.X, -h.Y);
        p[1] = new Vector2(h.X, -h.Y);
        p[2] = new Vector2(h.X, h.Y);
        p[3] = new Vector2(-h.X, h.Y);
        var ok = PolygonMath.ToWorld(_localPath, Offset, m, ref _world, out bounds);
        // Zero width or height reports an empty shape, which no query hits.
        return ok && _size.X != 0 && _size.Y != 0;
    }

    protected override bool ContainsWorld(Vector2 p) => PolygonMath.Contains(_world, p);
    protected override bool IntersectsCircleWorld(Vector2 c, float r) => PolygonMath.IntersectsCircle(_world, c, r);
}
