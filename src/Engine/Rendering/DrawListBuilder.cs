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
/// then hierarchy order. A canvas is a scope of its own: its graphics keep hierarchy order at the
/// canvas's layer and order, and scene renderers under it (particles in a panel) that the canvas's camera
/// sees sort among its graphics by layer and order (ties by hierarchy, z is not used inside a canvas);
/// for any other camera (a panel's stage camera) they sort outside the canvas, as if it were not there.
/// A sprite mask affects only the renderers of its own scope.
/// </summary>
public sealed class DrawListBuilder
{
    private sealed class Scope
    {
        public readonly List<Entry> Entries = new();
        public SortItem[] Order = Array.Empty<SortItem>();
        /// <summary>The keys <see cref="Order"/> was sorted from, in entry order (-1 count: none yet).</summary>
        public ulong[] SortedKeys = Array.Empty<ulong>();
        public int SortedCount = -1;
        public bool Skip;
        /// <summary>A canvas scope: the key its graphics sort at, the canvas's own layer and order.</summary>
        public bool IsCanvas;
        public ulong GraphicKey;
        /// <summary>A sorting group inside a canvas scope.</summary>
        public bool InCanvas;
        /// <summary>Entries sort without z: the scope is a canvas or lies inside one.</summary>
        public bool CanvasKeys => IsCanvas || InCanvas;
        /// <summary>The ordinal in the pass of the last renderer of its own (-1: none), while a cover is looked for.</summary>
        public int LastOrdinal = -1;
    }

    /// <summary>What the sort moves: no references, so reordering needs no write barriers.</summary>
    private struct SortItem : IComparable<SortItem>
    {
        public ulong Key;
        public int Index;

        public readonly int CompareTo(SortItem other)
        {
            var c = Key.CompareTo(other.Key);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    private struct Entry
    {
        public Renderer? Renderer;
        public Scope? Scope;
        /// <summary>Layer rank, order and z (farther first) packed so that one unsigned compare orders them.</summary>
        public ulong Key;

        public Entry(Renderer? renderer, Scope? scope, int rank, int order, float z)
            : this(renderer, scope, PackKey(rank, order, z)) { }

        public Entry(Renderer? renderer, Scope? scope, ulong key)
        {
            Renderer = renderer;
            Scope = scope;
            Key = key;
        }
    }

    internal static ulong PackKey(int rank, int order, float z)
    {
        var r = (ulong)Math.Clamp(rank, 0, 255);
        var o = (ulong)(SortingLayers.ClampOrder(order) + 32768);
        // z as an order-preserving unsigned value, then inverted so that larger z (farther) sorts first;
        // NaN sorts below every number, as float comparison has it, so it comes last here
        uint zs;
        if (float.IsNaN(z)) zs = 0;
        else
        {
            if (z == 0) z = 0; // -0 ties with +0
            var bits = BitConverter.SingleToUInt32Bits(z);
            zs = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        }
        return (r << 56) | (o << 40) | ((ulong)~zs << 8);
    }

    private readonly List<Scope> _pool = new();
    private int _poolUsed;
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
        s.IsCanvas = false;
        s.InCanvas = false;
        s.LastOrdinal = -1;
        return s;
    }

    /// <summary>Builds the draw list of the world's current state.</summary>
    public DrawList Build(World world)
    {
        var cameras = Camera.AllCameras;
        // an opaque cover over the whole screen: no camera before its own draws, nor what its own draws before it
        var first = FindCover(world, cameras);
        // a cover its pass did not reach after all hides nothing
        if (!Build(world, cameras, first, List)) Build(world, cameras, -1, List);
        _covers.Clear();
        List.Hidden = null;
        if (List.Covered)
        {
            // what it hides, whole, for a backend to make ready (its first draws) without showing it
            Build(world, cameras, -1, _hidden);
            List.Hidden = _hidden;
        }
        return List;
    }

    private readonly DrawList _hidden = new();

    private bool Build(World world, IReadOnlyList<Camera> cameras, int first, DrawList list)
    {
        list.PassCount = 0;
        list.Covered = first >= 0;
        for (var i = Math.Max(first, 0); i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!Draws(cam)) continue;
            var pass = list.NextPass();
            pass.Camera = cam;
            pass.PixelRect = cam.PixelRect;
            pass.Clear = cam.ClearFlags;
            pass.Background = cam.BackgroundColor;
            if (!BuildPass(world, cam, pass, i == first)) return false;
        }
        return true;
    }

    // a camera under a zero-scale node (a panel parked off screen) sees nothing of its stage:
    // it neither clears nor draws, as the renderers beside it are skipped
    private static bool Draws(Camera cam)
    {
        if (!cam.IsActiveAndEnabled) return false;
        var s = cam.Transform.LossyScale;
        return s.X != 0 && s.Y != 0;
    }

    private readonly List<Renderer> _covers = new();
    private readonly CameraPass _coverPass = new();

    /// <summary>
    /// The last camera filling the screen whose view an opaque cover hides, with that camera's hiding covers in
    /// <see cref="_covers"/>; -1 when none does.
    /// </summary>
    private int FindCover(World world, IReadOnlyList<Camera> cameras)
    {
        var covers = world.Service<CoverRegistry>().Covers;
        if (covers.Count == 0) return -1;
        var screen = new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            var px = cam.PixelRect;
            if (!Draws(cam) || px.X > 0 || px.Y > 0 || px.XMax < screen.XMax || px.YMax < screen.YMax) continue;
            foreach (var cover in covers)
                if (cover.IsActiveAndEnabled && cover.SceneObject.GetComponent<Renderer>() is { } r && Sees(cam, r) && Hides(cam, r, screen))
                    _covers.Add(r);
            if (_covers.Count > 0) return i;
        }
        return -1;
    }

    // whether the camera's pass reaches the renderer: nothing on its way down is off or flattened, and it is
    // the camera of the renderer's canvas (a graphic) or one that sees its layer
    private static bool Sees(Camera cam, Renderer r)
    {
        if (!r.IsActiveAndEnabled) return false;
        ICanvasScope? canvas = null;
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) return false;
            if (canvas is null)
                foreach (var c in t.SceneObject.ComponentList)
                    if (c is ICanvasScope { IsSortScope: true } cs && c is Behaviour { Enabled: true }) { canvas = cs; break; }
        }
        if (!r.IsCanvasGraphic) return (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0;
        return canvas is not null && (canvas.ScopeCamera is null || ReferenceEquals(canvas.ScopeCamera, cam));
    }

    // whether the renderer's own quads, as the camera draws them, leave nothing under them to see
    private bool Hides(Camera cam, Renderer r, Rect screen)
    {
        _coverPass.Reset();
        _coverPass.Camera = cam;
        _coverPass.PixelRect = cam.PixelRect;
        _emitter.BeginPass(_coverPass);
        _emitter.WorldToScreen = cam.WorldToScreenMatrix;
        _emitter.Current = r;
        _emitter.Scope = null;
        _emitter.ClipRect = null;
        try { r.Emit(_emitter); }
        catch (Exception ex) { Log.Exception(ex, $"drawing {r}"); return false; }
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_coverPass.Quads);
        return DrawQuad.HideView(quads, screen, screen.Width * screen.Height / 10);
    }

    /// <summary>False when the pass was to hold a cover and does not.</summary>
    private bool BuildPass(World world, Camera cam, CameraPass pass, bool covered)
    {
        _camera = cam;
        _pass = pass;
        _poolUsed = 0;
        var top = Rent();
        foreach (var t in world.RootTransforms) Walk(t, top, top, null);
        _emitter.BeginPass(pass);
        _emitter.WorldToScreen = cam.WorldToScreenMatrix;
        _hiddenBefore = 0;
        if (covered)
        {
            _ordinal = 0;
            _coverOrdinal = -1;
            Locate(top);
            if (_coverOrdinal < 0) return false;
            if (_coverOrdinal > 0)
            {
                _hiddenBefore = _coverOrdinal;
                // a mask of none but hidden renderers is not needed
                pass.Masks.RemoveAll(m => ((Scope)m.Scope!).LastOrdinal < _coverOrdinal);
            }
        }
        _ordinal = 0;
        // masks first: renderers need them to compute their mask bits
        Emit(top);
        return true;
    }

    // while a pass is emitted: the renderers before its cover, which are not, and the next renderer's ordinal
    private int _hiddenBefore, _ordinal, _coverOrdinal;

    /// <summary>Goes through a scope in drawing order as <see cref="Emit"/> does, finding where the last cover draws.</summary>
    private void Locate(Scope scope)
    {
        if (scope.Skip) return;
        var entries = scope.Entries;
        if (!SameKeys(scope, entries)) SortScope(scope, entries);
        var order = scope.Order;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[order[i].Index];
            if (e.Scope is not null) { Locate(e.Scope); continue; }
            if (_covers.Contains(e.Renderer!)) _coverOrdinal = _ordinal;
            scope.LastOrdinal = _ordinal++;
        }
    }

    /// <param name="group">Where renderers, masks and sorting groups of this subtree go.</param>
    /// <param name="outer">Where a canvas that sorts on its own goes: the nearest scope outside every canvas.</param>
    /// <param name="canvas">Where UI graphics go.</param>
    private void Walk(Transform t, Scope group, Scope outer, Scope? canvas)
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
                if (float.IsNaN(z)) z = group.CanvasKeys ? 0f : t.Position.Z;
                var s = Rent();
                group.Entries.Add(new Entry(null, s, sg.SortingLayerRank, sg.SortingOrder, z));
                s.InCanvas = group.CanvasKeys;
                group = s;
                if (!s.InCanvas) outer = s;
            }
            else if (c is ICanvasScope cs && c is Behaviour { Enabled: true } && cs.IsSortScope)
            {
                var s = Rent();
                s.Skip = cs.ScopeCamera is not null && !ReferenceEquals(cs.ScopeCamera, _camera);
                s.IsCanvas = true;
                s.GraphicKey = PackKey(cs.ScopeSortingLayerRank, cs.ScopeSortingOrder, 0f);
                outer.Entries.Add(new Entry(null, s, cs.ScopeSortingLayerRank, cs.ScopeSortingOrder, t.Position.Z));
                canvas = s;
                // another camera's canvas: what this camera sees under it (a panel's stage) sorts outside it
                group = s.Skip ? outer : s;
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SpriteMask m)
            {
                if (m.Enabled && layerVisible && m.Sprite is not null) AddMask(m, group);
                continue;
            }
            if (c is not Renderer r || !r.Enabled || !r.IsAlive) continue;
            if (r.IsCanvasGraphic)
            {
                if (canvas is null || canvas.Skip) continue;
                canvas.Entries.Add(new Entry(r, null, canvas.GraphicKey));
            }
            else
            {
                if (!layerVisible) continue;
                if (float.IsNaN(z)) z = group.CanvasKeys ? 0f : t.Position.Z;
                group.Entries.Add(new Entry(r, null, r.SortingLayerRank, r.SortingOrder, z));
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], group, outer, canvas);
    }

    private void AddMask(SpriteMask m, Scope scope)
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
            Scope = scope,
        });
    }

    /// <summary>
    /// True when the scope's keys match the ones its order was sorted from: the order depends only on
    /// the keys and the entry indices, so it still holds (most frames of a still scene).
    /// </summary>
    private static bool SameKeys(Scope scope, List<Entry> entries)
    {
        var n = entries.Count;
        if (scope.SortedCount != n) return false;
        var keys = scope.SortedKeys;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Key != keys[i]) return false;
        return true;
    }

    private static void SortScope(Scope scope, List<Entry> entries)
    {
        var n = entries.Count;
        if (scope.Order.Length < n) scope.Order = new SortItem[Math.Max(n, scope.Order.Length * 2)];
        if (scope.SortedKeys.Length < n) scope.SortedKeys = new ulong[scope.Order.Length];
        var order = scope.Order;
        var keys = scope.SortedKeys;
        // entries were added in hierarchy order, so the index is the final tie-break
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            var k = entries[i].Key;
            keys[i] = k;
            order[i] = new SortItem { Key = k, Index = i };
            if (i > 0 && k < keys[i - 1]) sorted = false;
        }
        if (!sorted) Array.Sort(order, 0, n);
        scope.SortedCount = n;
    }

    private void Emit(Scope scope)
    {
        if (scope.Skip) return;
        var entries = scope.Entries;
        var n = entries.Count;
        if (!SameKeys(scope, entries)) SortScope(scope, entries);
        var order = scope.Order;
        for (var i = 0; i < n; i++)
        {
            var e = entries[order[i].Index];
            if (e.Scope is not null) { Emit(e.Scope); continue; }
            if (_ordinal++ < _hiddenBefore) continue;
            var r = e.Renderer!;
            _emitter.Current = r;
            _emitter.Scope = scope;
            _emitter.ClipRect = null;
            _pass.Renderers.Add(r);
            try { r.Emit(_emitter); }
            catch (Exception ex) { Log.Exception(ex, $"drawing {r}"); }
        }
    }
}
