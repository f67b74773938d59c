using System.Numerics;

namespace Engine;

/// <summary>
/// Per-finger touch gestures over the scene: touch start, touch up, long tap, and for a moving
/// finger either a drag (the touch began on a picked object) or a swipe (it began on nothing),
/// each with start, per-frame and end reports. Objects are picked by the first 2D collider under the
/// finger through the picking cameras (front-most first: highest depth, then the order added; with none
/// added, the main camera).
/// Touches that the UI owns are not seen while <see cref="UiMode"/> is on.
/// </summary>
public sealed class GestureRecognizer : IWorldService, IFrameSystem
{
    private enum Motion { None, Drag, Swipe }

    private sealed class Finger
    {
        public Vector2 Start;
        public Vector2 Last;
        public double StartTime;
        public SceneObject? StartPicked;
        public Collider2D? StartCollider;
        public Camera? StartCamera;
        public Motion Motion;
        /// <summary>Where the last per-frame drag or swipe report was; null before the first.</summary>
        public Vector2? Reported;
        public bool LongTapDone;
        public bool Ignored;
    }

    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<(Camera Camera, bool IsUi)> _cameras = new();
    private readonly RaycastHit2D[] _pick = new RaycastHit2D[1];
    private World _world = null!;

    /// <summary>Pixels a finger must move from where it went down before a drag or swipe starts.</summary>
    public float MoveThreshold { get; set; } = 10f;
    /// <summary>Seconds a finger must rest (not past the threshold) before a long tap is reported.</summary>
    public float LongTapTime { get; set; } = 1f;
    /// <summary>When on, touches that began over the UI are left to the UI and not reported here.</summary>
    public bool UiMode { get; set; } = true;
    public bool Enabled { get; set; } = true;
    /// <summary>Layers that can be picked (each camera's culling mask applies as well).</summary>
    public int PickingLayerMask { get; set; } = Physics2D.DefaultRaycastLayers;

    public event Action<Gesture>? TouchStart;
    public event Action<Gesture>? TouchUp;
    public event Action<Gesture>? LongTap;
    public event Action<Gesture>? DragStart;
    public event Action<Gesture>? Drag;
    public event Action<Gesture>? DragEnd;
    public event Action<Gesture>? SwipeStart;
    public event Action<Gesture>? Swipe;
    public event Action<Gesture>? SwipeEnd;

    public void Attach(World world)
    {
        _world = world;
        world.Service<InputState>();
        world.AddSystem(FramePhase.Input, this);
    }

    // ---- picking cameras ----

    public void AddCamera(Camera camera, bool isUiCamera = false)
    {
        if (_cameras.Any(c => ReferenceEquals(c.Camera, camera))) return;
        _cameras.Add((camera, isUiCamera));
    }

    public void RemoveCamera(Camera camera) => _cameras.RemoveAll(c => ReferenceEquals(c.Camera, camera));

    public IReadOnlyList<Camera> Cameras => _cameras.Select(c => c.Camera).ToList();

    /// <summary>The first collider under a screen point through the picking cameras, the front-most camera first.</summary>
    public Collider2D? Pick(Vector2 screen, out Camera? through)
    {
        through = null;
        if (_cameras.Count == 0)
        {
            var main = Camera.Main;
            return main is null ? null : PickWith(main, screen, ref through);
        }
        // the camera drawn last shows what lies on top, so it is asked first; equal depths keep the order added
        foreach (var (cam, _) in _cameras.OrderByDescending(c => c.Camera.Alive() ? c.Camera.Depth : float.NegativeInfinity).ToArray())
        {
            var c = PickWith(cam, screen, ref through);
            if (c is not null) return c;
        }
        return null;
    }

    private Collider2D? PickWith(Camera cam, Vector2 screen, ref Camera? through)
    {
        if (!cam.Alive() || !cam.IsActiveAndEnabled || !cam.ContainsScreenPoint(screen)) return null;
        var n = Physics2D.GetRayIntersection(cam.ScreenPointToRay(screen), _pick, float.PositiveInfinity, PickingLayerMask & cam.CullingMask);
        if (n == 0) return null;
        through = cam;
        return _pick[0].Collider;
    }

    // ---- polling ----

    /// <summary>Fingers down now (all of them, the UI's included).</summary>
    public int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var t in _world.Service<InputState>().Touches)
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) n++;
            return n;
        }
    }

    /// <summary>Position of the first finger down (lowest finger index), or null.</summary>
    public Vector2? FirstTouchPosition
    {
        get
        {
            foreach (var t in _world.Service<InputState>().Touches)
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return t.Position;
            return null;
        }
    }

    // ---- recognition ----

    public void Tick(FramePhase phase)
    {
        var touches = _world.Service<InputState>().Touches;
        if (touches.Count == 0 && _fingers.Count == 0) return;
        foreach (var t in touches.ToArray()) Handle(t);
    }

    private void Handle(Touch t)
    {
        var now = _world.RealTime;
        if (t.Phase == TouchPhase.Began || !_fingers.ContainsKey(t.FingerId))
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            var f = new Finger { Start = t.Position, Last = t.Position, StartTime = now, Ignored = !Enabled || (UiMode && t.OwnedByUi) };
            _fingers[t.FingerId] = f;
            if (f.Ignored) return;
            f.StartCollider = Pick(t.Position, out f.StartCamera);
            f.StartPicked = f.StartCollider?.SceneObject;
            Raise(TouchStart, Report(t, f, Vector2.Zero, f.StartCollider, f.StartCamera));
            return;
        }

        var finger = _fingers[t.FingerId];
        var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (finger.Ignored)
        {
            if (ended) _fingers.Remove(t.FingerId);
            return;
        }
        var delta = t.Position - finger.Last;
        finger.Last = t.Position;

        if (finger.Motion == Motion.None && Vector2.Distance(t.Position, finger.Start) > MoveThreshold)
        {
            finger.Motion = finger.StartPicked is not null ? Motion.Drag : Motion.Swipe;
            // the first report of the motion carries everything moved since the finger went down
            var total = t.Position - finger.Start;
            Raise(finger.Motion == Motion.Drag ? DragStart : SwipeStart, Report(t, finger, total));
            if (!ended) return;
            delta = Vector2.Zero;
        }

        // a release whose point no per-frame report reached (its move and release came in one frame, or the
        // motion started only in the frame before) first carries the finger there, so the end is judged where
        // it lifted; the end report then carries none of the movement the move report gave
        if (!ended || (t.Phase == TouchPhase.Ended && finger.Motion != Motion.None && finger.Reported != t.Position))
        {
            if (finger.Motion == Motion.Drag) Raise(Drag, Moved(t, finger, ref delta));
            else if (finger.Motion == Motion.Swipe) Raise(Swipe, Moved(t, finger, ref delta));
            else if (!finger.LongTapDone && now - finger.StartTime >= LongTapTime)
            {
                finger.LongTapDone = true;
                Raise(LongTap, Report(t, finger, delta));
            }
            if (!ended) return;
        }

        _fingers.Remove(t.FingerId);
        if (finger.Motion == Motion.Drag) Raise(DragEnd, Report(t, finger, delta));
        else if (finger.Motion == Motion.Swipe) Raise(SwipeEnd, Report(t, finger, delta));
        var up = Pick(t.Position, out var cam);
        Raise(TouchUp, Report(t, finger, delta, up, cam));
    }

    private Gesture Report(Touch t, Finger f, Vector2 delta) => Report(t, f, delta, f.StartCollider, f.StartCamera);

    // a move report: the movement it carries is given, and no later report of the frame carries it again
    private Gesture Moved(Touch t, Finger f, ref Vector2 delta)
    {
        f.Reported = t.Position;
        var report = Report(t, f, delta);
        delta = Vector2.Zero;
        return report;
    }

    private Gesture Report(Touch t, Finger f, Vector2 delta, Collider2D? picked, Camera? cam) => new()
    {
        FingerIndex = t.FingerId,
        Position = t.Position,
        DeltaPosition = delta,
        StartPosition = f.Start,
        ActionTime = (float)(_world.RealTime - f.StartTime),
        PickedCollider = picked,
        PickedObject = picked?.SceneObject,
        PickedCamera = picked is null ? null : cam,
        StartPickedObject = f.StartPicked,
    };

    private static void Raise(Action<Gesture>? handlers, Gesture g)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (Action<Gesture>)d;
            World.Safe(() => h(g), "GestureRecognizer", h.Method.Name);
        }
    }
}

/// <summary>The current world's gesture recogniser.</summary>
public static class Gestures
{
    public static GestureRecognizer Recognizer => World.Current.Service<GestureRecognizer>();
}
