using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// One bar of the animal rescue: it rides in the mascot's hand while being handed over, then the child
/// drags it onto a free place of its kind; a drop anywhere else sends it back to where the drag began.
/// </summary>
public sealed class OperateItem
{
    private static readonly WorldLocal<Camera?> s_uiCamLocal = new();
    private static Camera? _uiCam { get => s_uiCamLocal.Value; set => s_uiCamLocal.Value = value; }

    /// <summary>Called with the bar and the place it was dropped on; one rescue panel is served at a time.</summary>
    private static readonly WorldLocal<Action<OperateItem, SceneObject>?> s_OnDragEndShootHandleLocal = new();
    public static Action<OperateItem, SceneObject>? OnDragEndShootHandle { get => s_OnDragEndShootHandleLocal.Value; set => s_OnDragEndShootHandleLocal.Value = value; }

    public readonly EOperateType OpType;
    public readonly IReadOnlyList<SceneObject> ValidAreas;
    public readonly SceneObject OperateArea;
    public readonly RectTransform? rtsOperateArea;
    public readonly ArmatureBone? BoneData;
    public bool CanMoveItem;
    public bool IsMoveWithBone;
    public readonly float boneStartPos_X;
    public readonly float boneStartPos_Y;
    public float deltaX;
    public float deltaY;
    public readonly Vector3 OriginRotation;
    public Vector3 startDragPos;
    private readonly List<RaycastResult> _results = new();
    /// <summary>A bar waiting for its turn is drawn faded and grey, so it does not look like the piece to move next.</summary>
    public static readonly Color WaitingTint = new(0.6f, 0.6f, 0.6f, 0.45f);
    private readonly Image? _image;
    private readonly Color _ownColor = new(1f, 1f, 1f, 1f);

    public OperateItem(EOperateType type, SceneObject bar, IReadOnlyList<SceneObject> places, ArmatureBone? bone)
    {
        OpType = type;
        OperateArea = bar;
        ValidAreas = places;
        rtsOperateArea = bar.Transform as RectTransform;
        BoneData = bone;
        OriginRotation = bar.Transform.LocalEulerAngles;
        boneStartPos_X = bone?.GlobalX ?? 0f;
        boneStartPos_Y = bone?.GlobalY ?? 0f;
        _image = bar.GetComponent<Image>();
        if (_image is not null) _ownColor = _image.Color;
        var listener = UUIEventMultListener.Get(bar, 1, true);
        listener.OnBeginDragWithData = (_, _) => OnBeginDrag();
        listener.OnDragWithData = (_, e) => OnDrag(e.Position);
        listener.OnDragEndWithData = (_, e) => OnEndDrag(e.Position);
    }

    /// <summary>The world camera of the panel manager's canvas, looked up once.</summary>
    public static Camera? UICamera => _uiCam.Alive() ? _uiCam : _uiCam = GameCore.Instance?.Modules?.GuiModule?.UICanvas?.WorldCamera;

    private bool Draggable => CanMoveItem && !IsMoveWithBone;

    /// <summary>Whether the bar shows as waiting for its turn (faded) or as its own colour.</summary>
    public bool Waiting
    {
        get => _image is not null && _image.Color == WaitingTint;
        set { if (_image is not null) _image.Color = value ? WaitingTint : _ownColor; }
    }

    /// <summary>Each frame: while handed over, the bar follows the hand bone's movement since the bar was made.</summary>
    public void Update()
    {
        if (!IsMoveWithBone || CanMoveItem || BoneData is null || rtsOperateArea is null) return;
        deltaX = BoneData.GlobalX - boneStartPos_X;
        deltaY = BoneData.GlobalY - boneStartPos_Y;
        rtsOperateArea.AnchoredPosition = new Vector2(deltaX, deltaY) * 100f;
    }

    public void OnBeginDrag()
    {
        if (!Draggable || rtsOperateArea is null) return;
        startDragPos = new Vector3(rtsOperateArea.AnchoredPosition, 0f);
        rtsOperateArea.LocalEulerAngles = Vector3.Zero;
    }

    public void OnDrag(Vector2 screen)
    {
        if (!Draggable || rtsOperateArea is null) return;
        if (RectUtility.ScreenPointToWorldPointInRectangle(rtsOperateArea, screen, UICamera, out var world))
            rtsOperateArea.Position = world + new Vector3(GameConfig.HOLD_ITEM_COMMON_OFFSET, 0f);
    }

    public void OnEndDrag(Vector2 screen)
    {
        if (!Draggable || rtsOperateArea is null) return;
        _results.Clear();
        if (World.HasCurrent && World.Current.TryGetService<EventSystem>(out var events)) events.RaycastAll(screen, _results);
        if (_results.Count > 1)
            foreach (var hit in _results)
            {
                if (!ValidAreas.Contains(hit.SceneObject)) continue;
                OnDragEndShootHandle?.Invoke(this, hit.SceneObject);
                return;
            }
        rtsOperateArea.AnchoredPosition = new Vector2(startDragPos.X, startDragPos.Y);
        rtsOperateArea.LocalEulerAngles = OriginRotation;
    }
}
