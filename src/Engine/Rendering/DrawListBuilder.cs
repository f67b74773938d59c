using System.Numerics;

namespace Engine;

/// <summary>
/// Implemented by UI canvases: a scope whose graphics draw in hierarchy order, sorted as one unit
/// at the scope's layer and order against other renderers.
/// </summary>
public interface ICanvasScope
{
    /// <summary>False for a nested canvas that simply belongs to its parent canvas.</summary>
    bool IsSortScope { get; }
    int ScopeSortingLayerRank { get; }
    int ScopeSortingOrder { get; }
    /// <summary>The camera that draws this canvas (null: every camera that sees its layer).</summary>
    Camera? ScopeCamera { get; }
}

/// <summary>
/// Builds the frame's draw list: per camera (depth order), a pre-order walk of active, non-zero-scale
/// objects; renderers sort by sorting layer, then sorting group, then order, then z (farther first),
/// then hierarchy order. Canvas graphics keep hierarchy order inside their canvas.
/// </summary>
public sealed class DrawListBuilder
{
    private sealed class Scope
    {
        public readonly List<Entry> Entries = new();
        public bool Skip;
    }

    private struct Entry
    {
        public Renderer? Renderer;
        public Scope? Scope;
        public int Rank, Order, Seq;
        public float Z;
    }

    private static readonly Comparison<Entry> Compare = (a, b) =>
    {
        var c = a.Rank.CompareTo(b.Rank);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        return a.Seq.CompareTo(b.Seq);
    };

    private readonly List<Scope> _pool = new();
    private int _poolUsed;
    private int _seq;
    private readonly DrawEmitter _emitter = new();
    private readonly List<Renderer> _tmpRenderers = new();
    private Camera _camera = null!;
    private CameraPass _pass = null!;

    public DrawList List { get; } = new();

    private Scope Rent()
    {
        if (_poolUsed == _pool.Count) _pool.Add(new Scope());
        var s = _pool[_poolUsed++];
        s.Entries.Clear();
        s.Skip = false;
        return s;
    }

    /// <summary>Builds the draw list of the world's current state.</summary>
    public DrawList Build(World world)
    {
        List.PassCount = 0;
        foreach (var cam in Camera.AllCameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var pass = List.NextPass();
            pass.Camera = cam;
            pass.PixelRect = cam.PixelRect;
            pass.Clear = cam.ClearFlags;
            pass.Background = cam.BackgroundColor;
            BuildPass(world, cam, pass);
        }
        return List;
    }

    private void BuildPass(World world, Camera cam, CameraPass pass)
    {
        _camera = cam;
        _pass = pass;
        _poolUsed = 0;
        _seq = 0;
        var top = Rent();
        foreach (var t in world.RootTransforms) Walk(t, top, null);
        _emitter.Pass = pass;
        _emitter.WorldToScreen = cam.WorldToScreenMatrix;
        // masks first: renderers need them to compute their mask bits
        Emit(top);
    }

    private void Walk(Transform t, Scope group, Scope? canvas)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var ls = t.LocalScale;
        if (ls.X == 0 || ls.Y == 0) return;
        var comps = obj.ComponentList;
        var layerVisible = (_camera.CullingMask & (1 << obj.Layer)) != 0;
        var z = float.NaN;

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SortingGroup sg && sg.Enabled)
            {
                if (float.IsNaN(z)) z = t.Position.Z;
                var s = Rent();
                group.Entries.Add(new Entry { Scope = s, Rank = sg.SortingLayerRank, Order = sg.SortingOrder, Z = z, Seq = _seq++ });
                group = s;
            }
            else if (c is ICanvasScope cs && c is Behaviour { Enabled: true } && cs.IsSortScope)
            {
                if (float.IsNaN(z)) z = t.Position.Z;
                var s = Rent();
                s.Skip = cs.ScopeCamera is not null && !ReferenceEquals(cs.ScopeCamera, _camera);
                group.Entries.Add(new Entry { Scope = s, Rank = cs.ScopeSortingLayerRank, Order = cs.ScopeSortingOrder, Z = z, Seq = _seq++ });
                canvas = s;
            }
            else if (c is SpriteMask m && m.Enabled && layerVisible && m.Sprite is not null)
            {
                AddMask(m);
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || !r.Enabled || !r.IsAlive) continue;
            if (r.IsCanvasGraphic)
            {
                if (canvas is null || canvas.Skip) continue;
                canvas.Entries.Add(new Entry { Renderer = r, Seq = _seq++ });
            }
            else
            {
                if (!layerVisible) continue;
                if (float.IsNaN(z)) z = t.Position.Z;
                group.Entries.Add(new Entry { Renderer = r, Rank = r.SortingLayerRank, Order = r.SortingOrder, Z = z, Seq = _seq++ });
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], group, canvas);
    }

    private void AddMask(SpriteMask m)
    {
        var s = m.Sprite!;
        var lb = s.LocalBounds;
        var (bl, tr) = s.Uv;
        var mat = m.Transform.LocalToWorld * _camera.WorldToScreenMatrix;
        Vector2 P(float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), mat); return new Vector2(v.X, v.Y); }
        _pass.Masks.Add(new MaskShape
        {
            Source = m,
            Texture = s.Texture,
            P0 = P(lb.Min.X, lb.Min.Y), P1 = P(lb.Max.X, lb.Min.Y), P2 = P(lb.Max.X, lb.Max.Y), P3 = P(lb.Min.X, lb.Max.Y),
            T0 = new Vector2(bl.X, bl.Y), T1 = new Vector2(tr.X, bl.Y), T2 = new Vector2(tr.X, tr.Y), T3 = new Vector2(bl.X, tr.Y),
            AlphaCutoff = m.AlphaCutoff,
        });
    }

    private void Emit(Scope scope)
    {
        if (scope.Skip) return;
        var entries = scope.Entries;
        // canvas scopes hold only graphics (all keys zero) and keep insertion order; sorting is a no-op there
        entries.Sort(Compare);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Scope is not null) { Emit(e.Scope); continue; }
            var r = e.Renderer!;
            _emitter.Current = r;
            _emitter.ClipRect = null;
            _pass.Renderers.Add(r);
            try { r.Emit(_emitter); }
            catch (Exception ex) { Log.Exception(ex, $"drawing {r}"); }
        }
    }
}
