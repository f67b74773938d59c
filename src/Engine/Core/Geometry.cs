/*
 * Provides the plain value shapes for 2D areas and 3D rays. Rect stores a corner and a size and
 * derives its far edges, while Bounds2 stores both corners and derives its size. The two treat
 * borders differently: Rect leaves out its maximum edges, Bounds2 includes them, so swapping one
 * for the other changes results for points and shapes that just touch.
 */
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned rectangle, origin at its minimum corner (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>
    /// Half-open, so a point on the border between two adjoining rectangles belongs to just one:
    /// with X 0 and Width 10, x = 0 is inside and x = 10 is not.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    /// <summary>
    /// The corners aren't sorted; an xmax below xmin gives a negative Width, and Contains then
    /// rejects every point.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({X}, {Y}, {Width}, {Height})");
}

/// <summary>2D bounds in world space.</summary>
public struct Bounds2
{
    public Vector2 Min, Max;
    public Bounds2(Vector2 min, Vector2 max) { Min = min; Max = max; }
    public readonly Vector2 Center => (Min + Max) * 0.5f;
    public readonly Vector2 Size => Max - Min;
    public readonly Vector2 Extents => (Max - Min) * 0.5f;
    public readonly bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public readonly bool Intersects(Bounds2 o) => o.Max.X >= Min.X && o.Min.X <= Max.X && o.Max.Y >= Min.Y && o.Min.Y <= Max.Y;

    /// <summary>
    /// Only ever grows the box. A default Bounds2 already covers the origin, so start from a real
    /// point, as FromPoints does.
    /// </summary>
    public void Encapsulate(Vector2 p)
    {
        Min = Vector2.Min(Min, p);
        Max = Vector2.Max(Max, p);
    }

    public static Bounds2 FromPoints(ReadOnlySpan<Vector2> pts)
    {
        // Needs at least one point, as an empty span throws here. Seeding from the first point
        // keeps the origin out: (5,5) and (7,6) give Min (5,5).
        var b = new Bounds2(pts[0], pts[0]);
        for (var i = 1; i < pts.Length; i++) b.Encapsulate(pts[i]);
        return b;
    }
}

/// <summary>A ray in world space.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    /// <summary>
    /// Either unit length or zero, so GetPoint's distance is in world units, and a ray without
    /// direction yields its Origin.
    /// </summary>
    public readonly Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // a ray without a direction stays without one, and queries refuse it rather than guess one
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => FormattableString.Invariant($"Ray({Origin} -> {Direction})");
}
