using System.Numerics;

namespace Engine;

/// <summary>
/// 2D queries against the current world's colliders. Every query includes triggers, skips colliders
/// that are disabled, inactive or of zero scale, and orders hits front-most first. Buffers are the
/// caller's: a query fills at most their length, clears the slots after the count, and returns the count.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    private static ColliderRegistry Registry => World.Current.Service<ColliderRegistry>();
    [ThreadStatic] private static RaycastHit2D[]? _one;
    private static RaycastHit2D[] One => _one ??= new RaycastHit2D[1];

    /// <summary>Colliders met by a 3D ray (each lies in the plane of its object's z), front-most first.</summary>
    public static int GetRayIntersection(Ray ray, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Registry.RayIntersection(ray, results, distance, layerMask);

    /// <summary>The front-most collider met by the ray, or an empty hit.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var one = One;
        Registry.RayIntersection(ray, one, distance, layerMask);
        return one[0];
    }

    /// <summary>Every collider met by the ray, front-most first.</summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var reg = Registry;
        var buf = new RaycastHit2D[Math.Max(1, reg.Count)];
        var n = reg.RayIntersection(ray, buf, distance, layerMask);
        return buf[..n];
    }

    /// <summary>Colliders under a screen point as the camera sees them, front-most first.</summary>
    public static int ScreenPointHits(Camera camera, Vector2 screenPoint, RaycastHit2D[] results, int layerMask = DefaultRaycastLayers) =>
        GetRayIntersection(camera.ScreenPointToRay(screenPoint), results, float.PositiveInfinity, layerMask);

    /// <summary>The front-most collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var one = One;
        Registry.OverlapPoint(point, one, layerMask);
        return one[0].Collider;
    }

    public static int OverlapPoint(Vector2 point, Collider2D?[] results, int layerMask = DefaultRaycastLayers) =>
        ToColliders(results, (reg, span) => reg.OverlapPoint(point, span, layerMask));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        All((reg, span) => reg.OverlapPoint(point, span, layerMask));

    /// <summary>The front-most collider touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var one = One;
        Registry.OverlapCircle(center, radius, one, layerMask);
        return one[0].Collider;
    }

    public static int OverlapCircle(Vector2 center, float radius, Collider2D?[] results, int layerMask = DefaultRaycastLayers) =>
        ToColliders(results, (reg, span) => reg.OverlapCircle(center, radius, span, layerMask));

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers) =>
        All((reg, span) => reg.OverlapCircle(center, radius, span, layerMask));

    private delegate int Query(ColliderRegistry reg, Span<RaycastHit2D> results);

    private static int ToColliders(Collider2D?[] results, Query q)
    {
        var hits = new RaycastHit2D[results.Length];
        var n = q(Registry, hits);
        for (var i = 0; i < results.Length; i++) results[i] = i < n ? hits[i].Collider : null;
        return n;
    }

    private static Collider2D[] All(Query q)
    {
        var reg = Registry;
        var hits = new RaycastHit2D[reg.Count];
        var n = q(reg, hits);
        var list = new Collider2D[n];
        for (var i = 0; i < n; i++) list[i] = hits[i].Collider!;
        return list;
    }
}
