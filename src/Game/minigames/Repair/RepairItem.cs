using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// One cut wire of the wiring repair: two loose ends the child turns around their pivots until their
/// contact points meet, which joins the wire.
/// </summary>
public sealed class RepairItem : IDisposable
{
    public const string LEFT_PATH = "left";
    public const string RIGHT_PATH = "right";
    public const string TRIGGER_PATH = "trigger";
    public const string IMG_PATH = "img";
    public const string FULL_PATH = "full";
    public const float ALPHA_HIT_THRESHOLD = 0.3f;
    public const int CONNECT_SOUND = 13010;

    /// <summary>By wire name: the left end's z range, the right end's z range (degrees), and the connect distance (world units).</summary>
    public static readonly Dictionary<string, DKValue<DKValue<Vector2, Vector2>, float>> AnimDict = new()
    {
        ["blue_wire"] = new(new(new(0f, 28.7f), new(0f, 30f)), 1f),
        ["red_wire"] = new(new(new(-51.4f, 0f), new(-33f, 0f)), 1f),
        ["yellow_wire"] = new(new(new(0f, 50f), new(0f, 27f)), 2.4f),
    };

    public readonly SceneObject Obj;
    public RectTransform? rts_left, rts_trigger_l, rts_right, rts_trigger_r;
    public Image? img_left, img_right;
    public SceneObject? go_full;
    public DKValue<DKValue<Vector2, Vector2>, float>? AnimInfo;
    public bool CanDragWire;
    public bool IfConnected;
    public Vector2 _rtsLeftWire, _rtsRightWire;
    public Vector2 latestPos, latestVec;
    private readonly Func<Camera?> _uiCam;
    private BehaviourHelper? _frameHost;

    public RepairItem(SceneObject obj, Func<Camera?> uiCam)
    {
        Obj = obj;
        _uiCam = uiCam;
    }

    public void Init()
    {
        rts_left = Obj.Find(LEFT_PATH)?.Transform as RectTransform;
        rts_right = Obj.Find(RIGHT_PATH)?.Transform as RectTransform;
        rts_trigger_l = rts_left?.SceneObject.Find(TRIGGER_PATH)?.Transform as RectTransform;
        rts_trigger_r = rts_right?.SceneObject.Find(TRIGGER_PATH)?.Transform as RectTransform;
        img_left = rts_left?.SceneObject.Find(IMG_PATH)?.GetComponent<Image>();
        img_right = rts_right?.SceneObject.Find(IMG_PATH)?.GetComponent<Image>();
        go_full = Obj.Find(FULL_PATH);
        go_full?.SetActive(false);
        foreach (var img in new[] { img_left, img_right })
        {
            if (img is null) continue;
            img.AlphaHitTestMinimumThreshold = ALPHA_HIT_THRESHOLD;
            var listener = UUIEventMultListener.Get(img.SceneObject, 1, true);
            listener.OnBeginDragWithData = OnBeginDragWithData;
            listener.OnDragWithData = OnDragWithData;
        }
        _frameHost = BehaviourHelper.InstanceHelper;
        if (_frameHost is not null) _frameHost.OnUpdate += Step;
    }

    public void LoadData()
    {
        CanDragWire = true;
        AnimInfo = AnimDict.TryGetValue(Obj.Name, out var info) ? info : null;
    }

    /// <summary>
    /// A new drag turns by its own movement: it starts from where this finger went down, not from where the
    /// last drag (perhaps on the other end) ended.
    /// </summary>
    public void OnBeginDragWithData(SceneObject dragged, PointerEventData e)
    {
        if (!CanDragWire || EndOf(dragged, out var left) is not { } end) return;
        latestPos = e.PressPosition;
        latestVec = e.PressPosition - PivotOf(end, left);
    }

    /// <summary>Turns the dragged end by the angle the finger swept around its pivot, clamped to the end's range.</summary>
    public void OnDragWithData(SceneObject dragged, PointerEventData e)
    {
        if (!CanDragWire || AnimInfo is not { } info || EndOf(dragged, out var left) is not { } end) return;
        var to = e.Position - PivotOf(end, left);
        var angle = latestVec == Vector2.Zero ? 0f : UnsignedAngle(latestVec, to);
        var dy = e.Position.Y - latestPos.Y;
        var sign = left ? (dy <= 0f ? 1f : -1f) : (dy <= 0f ? -1f : 1f);
        var z = end.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        var range = left ? info.key.key : info.key.value;
        end.LocalEulerAngles = new Vector3(0f, 0f, Clamp(z - angle * sign, range.X, range.Y));
        latestPos = e.Position;
        latestVec = to;
    }

    private RectTransform? EndOf(SceneObject dragged, out bool left)
    {
        left = img_left is not null && dragged == img_left.SceneObject;
        return left ? rts_left : rts_right;
    }

    /// <summary>The end's pivot on the screen, found on its first drag and kept.</summary>
    private Vector2 PivotOf(RectTransform end, bool left)
    {
        ref var pivot = ref left ? ref _rtsLeftWire : ref _rtsRightWire;
        if (pivot == Vector2.Zero) pivot = RectUtility.WorldToScreenPoint(_uiCam(), end.Position);
        return pivot;
    }

    /// <summary>Plain if/else clamp: an inverted range never throws, its minimum wins.</summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Each frame until joined: contact points closer than the wire's distance join the wire.</summary>
    private void Step()
    {
        if (IfConnected || AnimInfo is not { } info || rts_trigger_l is null || rts_trigger_r is null) return;
        if (Vector3.Distance(rts_trigger_l.Position, rts_trigger_r.Position) >= info.value) return;
        IfConnected = true;
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(CONNECT_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        CanDragWire = false;
        go_full?.SetActive(true);
        rts_left?.SceneObject.SetActive(false);
        rts_right?.SceneObject.SetActive(false);
    }

    public void Dispose()
    {
        if (_frameHost is not null) _frameHost.OnUpdate -= Step;
        _frameHost = null;
    }
}
