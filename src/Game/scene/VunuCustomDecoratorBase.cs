using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>
/// Base of the custom family: the scripted controller of one scene object (the "_CB" classes). It adds no
/// family bit. It holds the controller's row and kind, and what every controller shares: the lookup of its
/// nodes, the gesture guards, the drag bookkeeping, the saved sorting range and the two ways to leave a scene.
/// </summary>
public abstract class VunuCustomDecoratorBase : VunuBehaviourDecoratorBase, ICustomBehaviour
{
    private ECustomType _customType;
    public vunuCustomBehaviourItem? CustomBehaviourCfg;

    /// <summary>Screen position of the finger when the current drag began.</summary>
    public Vector2 DragStartPos;
    /// <summary>Local position of the dragged node when the current drag began.</summary>
    public Vector3 DragStartVunuPos;
    /// <summary>Screen offset of the last move from the drag's start.</summary>
    public Vector2 DeltaPos;
    /// <summary>The collider being dragged, or none.</summary>
    public Collider2D? CurDragCollider;

    protected VunuCustomDecoratorBase(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        CustomBehaviourCfg = DataManager.Instance.GetVunuCustomBehaviourItemByID(behaviourId);
        CustomType = (ECustomType)(behaviourId / 100 % 100);
    }

    public virtual ECustomType CustomType { get => _customType; set => _customType = value; }

    /// <summary>The row, for controllers that read it: without one the unit is not built.</summary>
    protected vunuCustomBehaviourItem RequireCfg() =>
        CustomBehaviourCfg ?? throw new InvalidOperationException("controller " + BehaviourId.ToString(CultureInfo.InvariantCulture) + " has no row");

    // ---- nodes of the view

    /// <summary>The node at <paramref name="path"/> under the view root; a missing node fails the unit's construction.</summary>
    protected Transform FindNode(string path) => VunuNodeLookup.Node(this, "controller " + CustomType, path);

    /// <summary>A component of the node at <paramref name="path"/>; a missing node or component fails construction.</summary>
    protected T FindNode<T>(string path) where T : Component => VunuNodeLookup.Node<T>(this, "controller " + CustomType, path);

    /// <summary>A component of the view root; a missing one fails construction.</summary>
    protected T RootComponent<T>() where T : Component => VunuNodeLookup.Root<T>(this, "controller " + CustomType);

    // ---- gesture guards

    /// <summary>The gesture's front-most selectable hit is this unit.</summary>
    public bool IsOwnGesture(VunuGesture? gesture) => gesture?.FirstHitIs(UnitIndex) == true;

    /// <summary>An own gesture whose first collider is <paramref name="collider"/>.</summary>
    public bool IsOwnGestureOn(VunuGesture? gesture, Collider2D? collider) =>
        collider is not null && IsOwnGesture(gesture) && ReferenceEquals(gesture!.FirstCollider, collider);

    /// <summary>A drag start on this unit records its finger as the unit's latest; false for another unit's gesture.</summary>
    protected bool TakeFinger(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return false;
        LatestGestureFingerIndex = gesture.FingerIndex;
        return true;
    }

    /// <summary>An own gesture of the finger the unit recorded last.</summary>
    protected bool IsLatestOwnFinger(VunuGesture gesture) =>
        gesture.FingerIndex == LatestGestureFingerIndex && IsOwnGesture(gesture);

    /// <summary>
    /// Drag start: an own gesture records its finger as the unit's latest; when it began on
    /// <paramref name="draggable"/> the drag of <paramref name="node"/> starts and true is returned.
    /// </summary>
    protected bool BeginDrag(VunuGesture gesture, Collider2D? draggable, Transform? node)
    {
        if (!TakeFinger(gesture)) return false;
        if (draggable is null || node is null || !ReferenceEquals(gesture.FirstCollider, draggable)) return false;
        CurDragCollider = draggable;
        DragStartPos = gesture.ScreenPos;
        DragStartVunuPos = node.LocalPosition;
        return true;
    }

    /// <summary>
    /// Dragging: for the latest finger on an own gesture with a drag under way, the dragged node's new local
    /// position (not yet clamped), with the item drag offset when <paramref name="withItemOffset"/>.
    /// </summary>
    protected bool TryDragTo(VunuGesture gesture, out Vector3 localPos, bool withItemOffset = false)
    {
        localPos = default;
        if (!IsLatestOwnFinger(gesture) || CurDragCollider is null) return false;
        DeltaPos = gesture.ScreenPos - DragStartPos;
        var ratio = VunuInteractManager.Instance.DragMoveRatio;
        var move = ratio > 0f ? DeltaPos / ratio : Vector2.Zero;
        localPos = DragStartVunuPos + new Vector3(move, 0f);
        if (withItemOffset) localPos += GameConfig.COMMON_ITEM_DRAG_OFFSET;
        return true;
    }

    /// <summary>Drag end: for the latest finger on an own gesture the drag is over; true when the controller finishes it.</summary>
    protected bool EndDrag(VunuGesture gesture)
    {
        if (!IsLatestOwnFinger(gesture)) return false;
        CurDragCollider = null;
        return true;
    }

    // ---- drags

    private VunuDragEventDelegate? _dragStart, _dragging, _dragEnd;

    /// <summary>Hears the drags of every finger through the three handlers until disposal.</summary>
    protected void ListenToDrags(VunuDragEventDelegate start, VunuDragEventDelegate dragging, VunuDragEventDelegate end)
    {
        StopListeningToDrags();
        (_dragStart, _dragging, _dragEnd) = (start, dragging, end);
        var mgr = VunuInteractManager.Instance;
        mgr.DragStartEvent += start;
        mgr.DraggingEvent += dragging;
        mgr.DragEndEvent += end;
    }

    private void StopListeningToDrags()
    {
        if (_dragStart is null) return;
        var mgr = VunuInteractManager.Instance;
        mgr.DragStartEvent -= _dragStart;
        mgr.DraggingEvent -= _dragging;
        mgr.DragEndEvent -= _dragEnd;
        _dragStart = _dragging = _dragEnd = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        StopListeningToDrags();
    }

    /// <summary>Polling controllers work on every <paramref name="rate"/>-th frame only.</summary>
    protected static bool IsPollFrame(int rate) => rate <= 1 || Time.FrameCount % rate == 0;

    // ---- sorting

    /// <summary>Stores the range a controller's own numbering used: baseOrder + 1 up to <paramref name="maxOrder"/>.</summary>
    protected void SaveRenderOrder(int baseOrder, int maxOrder, bool ifSaveOrder)
    {
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, maxOrder);
    }

    // ---- leaving the scene

    /// <summary>Asks the scene-change receivers for <paramref name="targetSceneId"/> on behalf of this unit; true when one accepted.</summary>
    protected bool RequestScene(int targetSceneId) => ChangeSceneEventReceiver_CB.Request(targetSceneId, UnitIndex);

    /// <summary>
    /// Switches to <paramref name="targetSceneId"/> without the receivers: runs the loading screen, whose completion
    /// shows the target and then runs <paramref name="afterSwitch"/>, and once it has accepted, resets the scene
    /// being left and hides the role panel. False, with nothing done, when the loading screen refused the request
    /// or a panel covers the scene.
    /// </summary>
    public static bool SwitchSceneDirectly(int targetSceneId, Action? afterSwitch = null)
    {
        if (VunuInteractManager.SceneCovered) return false;
        var leaving = VunuInteractManager.Instance.CurScene;
        if (!LoadingScreen.FakeLoad(() =>
            {
                VunuInteractManager.Instance.ChangeToScene(targetSceneId);
                afterSwitch?.Invoke();
            }, targetSceneId))
            return false;
        var bus = GameEventDispatcher.Instance;
        bus?.Raise(SceneEvents.RESET_CURRENT_SCENE_STATE, leaving);
        bus?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
        return true;
    }

    // ---- handles

    /// <summary>Kills a tween without completing it and forgets it.</summary>
    protected static void KillTween(ref Tween? tween)
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Stops a routine on the shared host and forgets it.</summary>
    protected static void StopRoutine(ref Routine? routine)
    {
        if (routine is not null) BehaviourHelper.StopRoutine(routine);
        routine = null;
    }
}
