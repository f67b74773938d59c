/*
 * Flattens a polygon collider's local paths to world x/y points and answers point and circle
 * queries on them. ToWorld fills arrays the caller owns, and Contains and IntersectsCircle read
 * them, so it has to run again after a shape or transform change. Both queries close a path
 * implicitly by pairing its first point with its last.
 */
using System.Numerics;

namespace Engine;

/// <summary>Point-in-polygon and distance helpers on world-space paths.</summary>
internal static class PolygonMath
{
    /// <summary>Even-odd test over all paths (later paths inside earlier ones make holes).</summary>
    public static bool Contains(Vector2[][] paths, Vector2 p)
    {
        var inside = false;
        foreach (var path in paths)
        {
            var n = path.Length;
            if (n < 3) continue;
            var j = n - 1;
            for (var i = 0; i < n; j = i++)
            {
                var a = path[i];
                var b = path[j];
                // Counts edges crossed going towards +x. The strict comparisons count a shared
                // vertex once and skip level edges, so the division never meets zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
        }
        return inside;
    }

    public static bool IntersectsCircle(Vector2[][] paths, Vector2 c, float r)
    {
        // A circle wholly inside touches no edge, so its centre is tested first.
        if (Contains(paths, c)) return true;
        var r2 = r * r;
        foreach (var path in paths)
        {
            var n = path.Length;
            if (n < 2) continue;
            var j = n - 1;
            for (var i = 0; i < n; j = i++)
                if (SegmentDistanceSquared(c, path[j], path[i]) <= r2) return true;
        }
        return false;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length edge measures to a.
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Transforms local paths (plus offset) to world space; false when no path has an area.</summary>
    public static bool ToWorld(IReadOnlyList<Vector2[]> local, Vector2 offset, in Matrix4x4 m, ref Vector2[][] world, out Bounds2 bounds)
    {
        if (world.Length != local.Count) world = new Vector2[local.Count][];
        bounds = default;
        var any = false;
        for (var k = 0; k < local.Count; k++)
        {
            var src = local[k];
            // Arrays of matching length are overwritten in place, sparing an allocation per
            // rebuild.
            if (world[k] is null || world[k].Length != src.Length) world[k] = new Vector2[src.Length];
            var dst = world[k];
            for (var i = 0; i < src.Length; i++)
            {
                var v = Vector3.Transform(new Vector3(src[i] + offset, 0), m);
                dst[i] = new Vector2(v.X, v.Y);
                // Starting from the first point keeps the origin out of the bounds.
                if (!any) { bounds = new Bounds2(dst[i], dst[i]); any = true; }
                else bounds.Encapsulate(dst[i]);
            }
        }
        // True once a single point was transformed; PolygonCollider2D checks for three-point paths
        // itself.
        return any;
    }
}
