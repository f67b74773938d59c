using System.Numerics;

namespace Engine;

/// <summary>
/// One or more closed paths of local points (plus the offset). Paths combine even-odd, so a path
/// inside another cuts a hole.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _paths = new() { DefaultPath() };
    private Vector2[][] _world = Array.Empty<Vector2[]>();

    private static Vector2[] DefaultPath() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    public int PathCount
    {
        get => _paths.Count;
        set
        {
            value = Math.Max(0, value);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
            ShapeChanged();
        }
    }

    /// <summary>The first path (a copy); setting it makes it the only path.</summary>
    public Vector2[] Points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            _paths.Clear();
            _paths.Add((Vector2[])(value ?? Array.Empty<Vector2>()).Clone());
            ShapeChanged();
        }
    }

    /// <summary>All paths (copies); the template form of several paths.</summary>
    public List<Vector2[]> Paths
    {
        get => _paths.Select(p => (Vector2[])p.Clone()).ToList();
        set
        {
            _paths.Clear();
            if (value is not null) foreach (var p in value) _paths.Add((Vector2[])(p ?? Array.Empty<Vector2>()).Clone());
            ShapeChanged();
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector2>());
        _paths[index] = points.ToArray();
        ShapeChanged();
    }

    public int GetTotalPointCount() => _paths.Sum(p => p.Length);

    /// <summary>The paths in world space (a copy), for code that walks the outline.</summary>
    public Vector2[][] GetWorldPaths()
    {
        _ = Bounds;
        return _world.Select(p => (Vector2[])p.Clone()).ToArray();
    }

    protected override bool RebuildWorldShape(in Matrix4x4 m, out Bounds2 bounds)
    {
        var ok = PolygonMath.ToWorld(_paths, Offset, m, ref _world, out bounds);
        return ok && _paths.Any(p => p.Length >= 3);
    }

    protected override bool ContainsWorld(Vector2 p) => PolygonMath.Contains(_world, p);
    protected override bool IntersectsCircleWorld(Vector2 c, float r) => PolygonMath.IntersectsCircle(_world, c, r);
}
