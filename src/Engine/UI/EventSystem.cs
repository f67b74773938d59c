/*
 * Turns touches and the hover position into UI events. Tick runs in two phases: both lay out the
 * root canvases, and the input phase then processes the touches. A pointer update raycasts the
 * canvases, stores the front-most hit in that finger's pointer data, and derives enter, exit,
 * press, drag, release and click from it. Handlers are found by walking up the parents of the hit
 * object. The raycast lists are shared fields, so a new raycast overwrites the previous hits.
 * Attach must come before ticking or raycasting, because it sets the world and the input state.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The UI event system: lays out root canvases, raycasts graphics under screen points and turns
/// touches into pointer events (down, up, click, enter, exit, begin drag, drag, end drag) delivered to
/// the nearest object at or above the hit that handles them. It claims touches that begin over a
/// raycast target, so the scene's gesture recogniser never sees them.
/// </summary>
public sealed class EventSystem : IWorldService, IFrameSystem
{
    private World _world = null!;
    private InputState _input = null!;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    /// <summary>
    /// Hierarchy version that _roots was built for; -1 marks the list as stale.
    /// </summary>
    private int _rootsVersion = -1;
    private int _rootsCount = -1;
    /// <summary>
    /// Entries are created on first use and removed when the touch ends or is cancelled. Hover and
    /// finger 0 share id 0, so the object entered by hovering carries over into a press.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<HitKey> _keys = new();
    private readonly List<SceneObject> _chainA = new();
    private readonly List<SceneObject> _chainB = new();
    /// <summary>
    /// Numbers scopes and graphics from one counter in walk order during a raycast, so a higher
    /// value means later in the hierarchy.
    /// </summary>
    private int _seq;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public static EventSystem Current => World.Current.Service<EventSystem>();

    public void Attach(World world)
    {
        _world = world;
        _input = world.Service<InputState>();
        // Lets the input state ask whether a point is over UI.
        _input.UiClaim = IsPointerOverTarget;
        world.AddSystem(FramePhase.Input, this, order: -500);
        world.AddSystem(FramePhase.PreDraw, this, order: 1000);
    }

    /// <summary>
    /// Canvases also call this when enabled or disabled. The duplicate check keeps one entry each,
    /// while the version reset still forces the root list to be rebuilt.
    /// </summary>
    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _rootsVersion = -1; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _rootsVersion = -1; }

    public void Tick(FramePhase phase)
    {
        // Runs in both phases, so the raycasts below see current rects and drawing sees changes
        // made since input.
        LayoutCanvases();
        if (phase != FramePhase.Input) return;
        var touches = _input.Touches;
        var finger0 = false;
        for (var i = 0; i < touches.Count; i++)
        {
            // Set before processing, so a touch whose handling throws still suppresses hover for
            // this frame.
            if (touches[i].FingerId == 0) finger0 = true;
            try { ProcessTouch(touches[i]); }
            catch (Exception ex) { Log.Exception(ex, "UI pointer"); }
        }
        if (!finger0 && _input.HoverPosition is { } hover) ProcessHover(hover);
    }

    /// <summary>Positions and sizes every root canvas for its camera.</summary>
    public void LayoutCanvases()
    {
        var roots = RootCanvases();
        for (var i = 0; i < roots.Count; i++) roots[i].LayoutRoot();
    }

    /// <summary>Enabled root canvases in hierarchy order.</summary>
    private List<Canvas> RootCanvases()
    {
        // The cached list is reused only while neither the hierarchy version nor the number of
        // registered canvases has changed. The returned list is the shared field, so callers must
        // not modify it.
        if (_rootsVersion == _world.HierarchyVersion && _rootsCount == _canvases.Count) return _roots;
        _roots.Clear();
        _canvases.RemoveAll(c => !c.IsAlive);
        // Disabled canvases are not filtered out here; layout and raycasting each test for active
        // and enabled themselves.
        foreach (var c in _canvases)
            if (c.IsAlive && c.IsAttached && c.IsRootCanvas) _roots.Add(c);
        // The sort is lazy, so ToList has to copy the result before _roots is cleared and
        // refilled.
        var sorted = _roots.OrderBy(c => c.Transform, HierarchyOrder.Comparer).ToList();
        _roots.Clear();
        _roots.AddRange(sorted);
        _rootsVersion = _world.HierarchyVersion;
        _rootsCount = _canvases.Count;
        return _roots;
    }

    // ---- raycast ----

    private struct HitKey
    {
        public RaycastResult Result;
        public float CamDepth, Z;
        public int Rank, Order, ScopeSeq, Seq;
    }

    /// <summary>
    /// Sorts by camera depth, layer rank and order, higher first, then by smaller scope Z, then by
    /// later scope and later graphic. In one scope, graphics numbered 3 and 5 come out as 5, 3,
    /// since the later one draws on top. Graphic numbers are unique within a raycast, so no two
    /// hits tie.
    /// </summary>
    private static readonly Comparison<HitKey> FrontFirst = (a, b) =>
    {
        var c = b.CamDepth.CompareTo(a.CamDepth);
        if (c != 0) return c;
        c = b.Rank.CompareTo(a.Rank);
        if (c != 0) return c;
        c = b.Order.CompareTo(a.Order);
        if (c != 0) return c;
        c = a.Z.CompareTo(b.Z);
        if (c != 0) return c;
        c = b.ScopeSeq.CompareTo(a.ScopeSeq);
        if (c != 0) return c;
        return b.Seq.CompareTo(a.Seq);
    };

    /// <summary>
    /// Sorting values of the canvas that the graphics being walked belong to. As a struct it is
    /// copied on each Walk call, so a change made in one branch does not reach its siblings.
    /// </summary>
    private struct ScopeKey { public int Rank, Order, Seq; public float Z; public Canvas Canvas; }

    /// <summary>Every raycast-target graphic under the screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        // Canvases are not laid out here, so positions are those of the last layout.
        results.Clear();
        _keys.Clear();
        _seq = 0;
        var roots = RootCanvases();
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsActiveAndEnabled) continue;
            var cam = root.EventCamera;
            if (cam is null || !cam.IsActiveAndEnabled || !cam.ContainsScreenPoint(screen)) continue;
            var scope = new ScopeKey { Canvas = root, Rank = root.SortingLayerRank, Order = root.SortingOrder, Seq = _seq++, Z = root.Transform.Position.Z };
            // The isRoot flag stops Walk from opening a second scope for the root's own canvas
            // component.
            Walk(root.Transform, scope, cam, cam.ScreenPointToRay(screen), screen, blocked: false, isRoot: true);
        }
        _keys.Sort(FrontFirst);
        for (var i = 0; i < _keys.Count; i++)
        {
            var r = _keys[i].Result;
            r.Index = i;
            results.Add(r);
        }
    }

    /// <summary>A reusable list of the hits under a point (valid until the next call).</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        return _hits;
    }

    /// <summary>
    /// Visits the object before its children, which gives the sequence numbers their hierarchy
    /// order. Returning early drops the whole subtree, as happens for inactive objects, zero X or Y
    /// scale, and masks the ray misses.
    /// </summary>
    private void Walk(Transform t, ScopeKey scope, Camera cam, Ray ray, Vector2 screen, bool blocked, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var ls = t.LocalScale;
        if (ls.X == 0 || ls.Y == 0) return;
        var comps = obj.ComponentList;
        // Groups, canvases and masks are read before any graphic is tested, so they apply to
        // graphics on the same object whatever the component order.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled && g.IsAlive:
                    // A group that ignores its parents replaces the inherited state, so it can
                    // unblock its subtree. That is why children are still walked when blocked is
                    // true.
                    blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
                    break;
                case Canvas c when !isRoot && c.Enabled && c.OverrideSorting:
                    scope = new ScopeKey { Canvas = c, Rank = c.SortingLayerRank, Order = c.SortingOrder, Seq = _seq++, Z = t.Position.Z };
                    break;
                case RectMask m when m.Enabled && m.IsAlive && t is RectTransform mrt:
                    if (!RectUtility.RectContainsRay(mrt, ray)) return;
                    break;
            }
        }
        if (!blocked)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled || !g.IsAlive || !g.RaycastTarget) continue;
                var seq = _seq++;
                if (!g.HitTest(ray)) continue;
                _keys.Add(new HitKey
                {
                    Result = new RaycastResult { Graphic = g, Canvas = scope.Canvas, Camera = cam, ScreenPosition = screen },
                    CamDepth = cam.Depth, Rank = scope.Rank, Order = scope.Order, Z = scope.Z, ScopeSeq = scope.Seq, Seq = seq,
                });
            }
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], scope, cam, ray, screen, blocked, false);
    }

    /// <summary>True when a raycast target is under the screen point.</summary>
    public bool IsPointerOverTarget(Vector2 screen)
    {
        // This can be called outside Tick, so the canvases are laid out first to test against
        // current rects.
        LayoutCanvases();
        RaycastAll(screen, _hits);
        return _hits.Count > 0;
    }

    /// <summary>The pointer data of a finger that is down (null otherwise).</summary>
    public PointerEventData? GetPointer(int fingerId) => _pointers.TryGetValue(fingerId, out var d) ? d : null;

    // ---- delivery ----

    /// <summary>Calls the handlers of one object only (no bubbling); true when any handled it.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call, bool includeInactive = false) where T : class, IEventSystemHandler
    {
        // A null or destroyed target counts as not handled.
        if (target is null || !target.IsAlive) return false;
        var handled = false;
        // Iterates over a copy because a handler may add or remove components; the alive check
        // then skips those destroyed by an earlier handler.
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not T h || !c.IsAlive) continue;
            if (!includeInactive && c is Behaviour b && !b.IsActiveAndEnabled) continue;
            // Set before the call, so the result says that a handler was found, not that it
            // succeeded.
            handled = true;
            World.Safe(() => call(h), c, typeof(T).Name);
        }
        return handled;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an active handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    /// <summary>
    /// Applies the same alive and active test as Execute without inactive handlers, so an object
    /// found here has something to call.
    /// </summary>
    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        foreach (var c in o.ComponentList)
            if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Delivers to the nearest handler at or above the object; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }

    /// <summary>
    /// Any one of the three drag interfaces ends the search, so the drag goes to the nearest object
    /// with at least one of them, even if a parent implements more.
    /// </summary>
    private static SceneObject? DragHandlerOf(SceneObject? start)
    {
        for (var o = start; o is not null; o = o.Parent)
            if (HasHandler<IDragHandler>(o) || HasHandler<IBeginDragHandler>(o) || HasHandler<IEndDragHandler>(o)) return o;
        return null;
    }

    // ---- pointers ----

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d)) _pointers[id] = d = new PointerEventData { PointerId = id };
        return d;
    }

    private void Raycast(PointerEventData d)
    {
        RaycastAll(d.Position, _hits);
        d.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    private static SceneObject? HitObject(PointerEventData d) => d.PointerCurrentRaycast.IsValid ? d.PointerCurrentRaycast.SceneObject : null;

    private void ProcessHover(Vector2 pos)
    {
        var d = Data(0);
        d.Reset();
        // The delta must be taken before Position is overwritten.
        d.Delta = pos - d.Position;
        d.Position = pos;
        Raycast(d);
        EnterExit(d, HitObject(d));
    }

    private void ProcessTouch(Touch t)
    {
        var d = Data(t.FingerId);
        d.Reset();
        if (t.Phase == TouchPhase.Began)
        {
            d.Delta = Vector2.Zero;
            d.Position = t.Position;
            Raycast(d);
            // Enter is delivered before the press, so a touched object sees enter and then down.
            EnterExit(d, HitObject(d));
            Press(d);
            return;
        }
        d.Delta = t.DeltaPosition;
        d.Position = t.Position;
        Raycast(d);
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // a move that came in the release's frame is delivered before the release, and only there
            if (t.Phase == TouchPhase.Ended && d.Delta != Vector2.Zero)
            {
                Drag(d);
                d.Delta = Vector2.Zero;
            }
            Release(d, t.Phase == TouchPhase.Canceled);
            // A lifted finger is over nothing, so exits go to the whole entered chain before the
            // entry is dropped.
            EnterExit(d, null);
            _pointers.Remove(t.FingerId);
            return;
        }
        EnterExit(d, HitObject(d));
        Drag(d);
    }

    private void Press(PointerEventData d)
    {
        var cur = HitObject(d);
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        d.PressEventCamera = d.PointerCurrentRaycast.Camera;
        d.RawPointerPress = cur;
        var press = ExecuteHierarchy<IPointerDownHandler>(cur, h => h.OnPointerDown(d));
        // Without a down handler, the nearest click handler becomes the pressed object, so
        // click-only objects can still be clicked.
        d.PointerPress = press ?? GetEventHandler<IPointerClickHandler>(cur);
        d.PointerDrag = DragHandlerOf(cur);
        if (d.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData d)
    {
        var target = d.PointerDrag;
        // Measured in a straight line from the press point, not along the path. With the threshold
        // at 10, moving from (100, 100) to (106, 108) gives a length of 10 and counts as a drag.
        // Moving back later does not restore the click.
        var past = (d.Position - d.PressPosition).Length() >= DragThreshold;
        // moving past the threshold is a drag: no click follows, whether or not anything handles the drag
        if (past) d.EligibleForClick = false;
        if (target is null || !target.IsAlive) return;
        if (!d.Dragging)
        {
            if (!past) return;
            Execute<IBeginDragHandler>(target, h => h.OnBeginDrag(d));
            d.Dragging = true;
            d.EligibleForClick = false;
            // When another object takes the drag, the pressed one gets its up event now. Clearing
            // the press keeps Release from sending a second one.
            if (d.PointerPress is not null && !ReferenceEquals(d.PointerPress, target))
            {
                Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        // A finger held still sends no drag events.
        if (d.Delta != Vector2.Zero) Execute<IDragHandler>(target, h => h.OnDrag(d));
    }

    /// <summary>
    /// The order is up, click, end drag. A cancelled touch still delivers up and end drag, but no
    /// click.
    /// </summary>
    private void Release(PointerEventData d, bool canceled)
    {
        var press = d.PointerPress;
        if (press is not null) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
        // Looked up after the up handler ran, so an object it disabled no longer counts. A click
        // needs this to be the same object that was pressed.
        var clickTarget = GetEventHandler<IPointerClickHandler>(HitObject(d));
        if (!canceled && press is not null && d.EligibleForClick && ReferenceEquals(press, clickTarget))
        {
            d.ClickCount++;
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        }
        // the end of a drag always reaches its target, even when it was hidden meanwhile
        if (d.Dragging && d.PointerDrag is { IsAlive: true } drag)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(d), includeInactive: true);
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    /// <summary>
    /// Only objects outside the shared ancestry are notified. Moving from C in A/B/C to D in A/D
    /// gives the chains C, B, A and D, A with A in common, so C and B get exit and D gets enter.
    /// </summary>
    private void EnterExit(PointerEventData d, SceneObject? enter)
    {
        var old = d.PointerEnter;
        if (ReferenceEquals(old, enter)) return;
        Chain(old, _chainA);
        Chain(enter, _chainB);
        SceneObject? common = null;
        foreach (var o in _chainB)
            if (_chainA.Contains(o)) { common = o; break; }
        // Loops over a copy, since the chain lists are shared fields that a handler could cause to
        // be refilled.
        foreach (var o in _chainA.ToArray())
        {
            if (ReferenceEquals(o, common)) break;
            Execute<IPointerExitHandler>(o, h => h.OnPointerExit(d));
        }
        // Changed between the two loops, so exit handlers still read the old object and enter
        // handlers the new one.
        d.PointerEnter = enter;
        foreach (var o in _chainB.ToArray())
        {
            if (ReferenceEquals(o, common)) break;
            Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(d));
        }
    }

    /// <summary>
    /// Lists the object and its ancestors, innermost first. Destroyed objects are left out and so
    /// receive no exit event, but the walk goes on to their parents.
    /// </summary>
    private static void Chain(SceneObject? o, List<SceneObject> list)
    {
        list.Clear();
        for (; o is not null; o = o.Parent) if (o.IsAlive) list.Add(o);
    }
}
