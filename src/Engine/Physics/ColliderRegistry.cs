using System.Numerics;

namespace Engine;

/// <summary>
/// The world's live colliders (enabled and active in the hierarchy) and the queries over them.
/// Results are ordered front-most first: smaller distance along the ray (or smaller z), then the
/// higher sorting order of the renderer that stands for the collider (see <see cref="SortingOrderOf"/>),
/// then later in the hierarchy first.
/// </summary>
public sealed class ColliderRegistry
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Candidate> _found = new();

    private struct Candidate
    {
        public Collider2D Collider;
        public Vector2 Point;
        public float Distance;
        public int SortingOrder;
    }

    public int Count => _colliders.Count;

    /// <summary>A snapshot of the live colliders (no particular order).</summary>
    public Collider2D[] ToArray() => _colliders.ToArray();

    internal void Add(Collider2D c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        var i = c.RegistryIndex;
        if (i < 0 || i >= _colliders.Count || !ReferenceEquals(_colliders[i], c)) return;
        var last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].RegistryIndex = i;
        }
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
    }

    private static bool Layered(Collider2D c, int layerMask) =>
        c.IsAlive && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0 && c.SceneObject.ActiveInHierarchy;

    private static bool Usable(Collider2D c, int layerMask) => Layered(c, layerMask) && !c.IsDegenerate;

    /// <summary>Colliders met by a 3D ray, each in the plane of its object, into <paramref name="results"/>; returns the count.</summary>
    public int RayIntersection(Ray ray, Span<RaycastHit2D> results, float maxDistance, int layerMask)
    {
        _found.Clear();
        var dz = ray.Direction.Z;
        if (MathF.Abs(dz) > 1e-6f)
        {
            foreach (var c in _colliders)
            {
                if (!Layered(c, layerMask) || !c.RayHit(ray, maxDistance, out var p, out var t)) continue;
                _found.Add(new Candidate { Collider = c, Point = p, Distance = t });
            }
        }
        return Emit(results);
    }

    /// <summary>Colliders containing a world point, front-most (smallest z) first.</summary>
    public int OverlapPoint(Vector2 point, Span<RaycastHit2D> results, int layerMask)
    {
        _found.Clear();
        foreach (var c in _colliders)
        {
            if (!Usable(c, layerMask) || !c.OverlapPoint(point)) continue;
            _found.Add(new Candidate { Collider = c, Point = point, Distance = c.PlaneZ });
        }
        return Emit(results);
    }

    /// <summary>Colliders touching a world circle, front-most (smallest z) first.</summary>
    public int OverlapCircle(Vector2 center, float radius, Span<RaycastHit2D> results, int layerMask)
    {
        _found.Clear();
        foreach (var c in _colliders)
        {
            if (!Usable(c, layerMask) || !c.OverlapCircle(center, radius)) continue;
            _found.Add(new Candidate { Collider = c, Point = center, Distance = c.PlaneZ });
        }
        return Emit(results);
    }

    /// <summary>Number of hits the last query found before it was cut to the caller's buffer.</summary>
    public int LastFoundCount { get; private set; }

    /// <summary>
    /// The sorting order a collider's hits are ranked by: that of the renderer on its own object; for a
    /// collider without one (a touch area on a node of its own beside the sprites), the lowest order among
    /// the shown renderers under the nearest object, its own and then each parent upwards, that holds
    /// any, so a collider ranks with the thing it belongs to as the player sees it; 0 when none does.
    /// </summary>
    private static int SortingOrderOf(Collider2D c)
    {
        if (c.SceneObject.GetComponent<Renderer>() is { } own) return own.SortingOrder;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            int? lowest = null;
            foreach (var r in t.SceneObject.GetComponentsInChildren<Renderer>())
                if (r.Enabled && (lowest is null || r.SortingOrder < lowest)) lowest = r.SortingOrder;
            if (lowest is int order) return order;
        }
        return 0;
    }

    private static int CompareCandidates(in Candidate a, in Candidate b)
    {
        var c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        if (ReferenceEquals(a.Collider.SceneObject, b.Collider.SceneObject))
        {
            var comps = a.Collider.SceneObject.Components;
            return FindIndex(comps, b.Collider).CompareTo(FindIndex(comps, a.Collider));
        }
        return HierarchyOrder.Compare(b.Collider.Transform, a.Collider.Transform);
    }

    private static int FindIndex(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    private int Emit(Span<RaycastHit2D> results)
    {
        LastFoundCount = _found.Count;
        // the renderer walk is only worth it when hits need ordering
        if (_found.Count > 1)
            for (var i = 0; i < _found.Count; i++)
            {
                var f = _found[i];
                f.SortingOrder = SortingOrderOf(f.Collider);
                _found[i] = f;
            }
        // insertion sort: stable, and the lists are short
        for (var i = 1; i < _found.Count; i++)
        {
            var x = _found[i];
            var j = i - 1;
            while (j >= 0 && CompareCandidates(_found[j], x) > 0)
            {
                _found[j + 1] = _found[j];
                j--;
            }
            _found[j + 1] = x;
        }
        var n = Math.Min(_found.Count, results.Length);
        for (var i = 0; i < n; i++)
        {
            var f = _found[i];
            results[i] = new RaycastHit2D(f.Collider, f.Point, f.Distance);
        }
        for (var i = n; i < results.Length; i++) results[i] = default;
        return n;
    }
}
