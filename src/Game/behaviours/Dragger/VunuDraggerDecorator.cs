using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Family base of the draggers: picks the unit up with one finger, lifts it above the scene, moves it with
/// the finger, scrolls the camera near the screen edges and tells the other layers through events 20, 21, 22.
/// </summary>
[VunuClass]
public abstract class VunuDraggerDecorator : VunuBehaviourDecoratorBase, IVunuDragger
{
    public bool CanBeDragged { get; set; }
    public vunuDraggerBehaviourItem DraggerBehaviourCfg;
    public Vector2 DragStartPos { get; protected set; }
    public Vector2 DeltaScreenPos { get; protected set; }
    public Vector3 DragStartVunuPos { get; protected set; }
    public VunuRenderOrder DragStartRenderOrder;
    protected Camera? cam;
    protected AudioClipBase? dragClip;
    protected Vector3 dragStartCamPos;
    protected Vector3 deltaCamMove;
    /// <summary>The last move's finger was in the left scroll band.</summary>
    protected bool ifLeft;
    protected float outofBorderDelta;
    protected Vector2 simulateCamVec;
    private Collider2D? _dragCollider;
    // The finger and frame of the begin step that started the running drag; -1 between drags. A second
    // begin of the same finger in the same frame (a forced hand-over heard again by the same broadcast)
    // is ignored; a later one starts afresh even if an end never came.
    private int _runningFinger = -1;
    private int _beginFrame = -1;

    protected VunuDraggerDecorator(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        cam = VunuInteractManager.Instance.VunuCam;
        var unitId = unit.VunuUnitCfg?.id ?? 0;
        DraggerBehaviourCfg = DataManager.Instance.GetVunuDraggerBehaviourItemByID(behaviourId)
                              ?? throw new VunuBuildException(unitId, "dragger row", behaviourId);
        var node = string.IsNullOrEmpty(DraggerBehaviourCfg.DragColliderNode) ? null : unit.UnitView.TrsVunu?.Find(DraggerBehaviourCfg.DragColliderNode);
        DragCollider = node?.SceneObject.GetComponent<Collider2D>()
                       ?? throw new VunuBuildException(unitId, "drag collider node \"" + DraggerBehaviourCfg.DragColliderNode + "\" of dragger row", behaviourId);
        AddEvent();
        CanBeDragged = true;
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Dragger;

    public abstract EDraggerType DraggerType { get; }

    public virtual Collider2D? DragCollider { get => _dragCollider; set => _dragCollider = value; }

    public virtual Vector3 DragOffset => GameConfig.COMMON_ITEM_DRAG_OFFSET;

    /// <summary>Whether a drag accepted by the begin step is running.</summary>
    public bool IsDragging => _runningFinger >= 0;

    protected static GameEventDispatcher? Bus => GameEventDispatcher.Instance;
    protected static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    private readonly Subscriptions _events = new();

    protected virtual void AddEvent()
    {
        var mgr = VunuInteractManager.Instance;
        mgr.DragStartEvent += OnBeginDragUnit;
        mgr.DraggingEvent += OnDraggingUnit;
        mgr.DragEndEvent += OnEndDragUnit;
        _events.OnEvent(SceneEvents.UPDATE_DARGGER_COLLIDER_STATE, OnUpdateColliderStateHandle);
        _events.OnEvent(SceneEvents.UPDATE_DRAGGER_VALID_STATE, UpdateDraggerValidState);
        _events.OnEvent(SceneEvents.INFORM_DRAGGER_TO_EXECUTE_DRAGEND_HANDLE, InformToExecuteDragEndHandle);
        _events.OnEvent(SceneEvents.INFORM_DRAGGER_TO_EXECUTE_DRAGSTART_HANDLE, InformToExecuteDragStartHandle);
        _events.OnEvent(SceneEvents.INFORM_DRAGGER_TO_EXECUTE_DRAGGING_HANDLE, InformToExecuteDraggingHandle);
        _events.OnEvent(SceneEvents.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, ForceToBeginDragDraggerHandle);
        _events.OnEvent(SceneEvents.FORCE_TO_DRAGGING_TARGET_DRAGGER, ForceToDraggingDraggerHandle);
        _events.OnEvent(SceneEvents.FORCE_TO_END_DRAG_TARGET_DRAGGER, ForceToDragEndDraggerHandle);
    }

    protected virtual void RemoveEvent()
    {
        var mgr = VunuInteractManager.Instance;
        mgr.DragStartEvent -= OnBeginDragUnit;
        mgr.DraggingEvent -= OnDraggingUnit;
        mgr.DragEndEvent -= OnEndDragUnit;
        _events.Dispose();
    }

    // ---- delegate entry points

    /// <summary>Whether a touch started on this dragger's collider (a touch on nothing, or on a unit that refuses touches, starts on none).</summary>
    protected bool StartsOnDragCollider(VunuGesture gesture) =>
        gesture.FirstCollider is { } first && ReferenceEquals(first, DragCollider);

    public virtual void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!StartsOnDragCollider(gesture)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        OnBeginDragDefault(gesture);
    }

    public virtual void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        OnDraggingDefault(gesture);
    }

    public virtual void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        OnDragEndDefault(gesture, default);
    }

    // ---- shared steps

    public void OnBeginDragDefault(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !CanBeDragged) return;
        var frame = World.HasCurrent ? Time.FrameCount : 0;
        if (_runningFinger == gesture.FingerIndex && _beginFrame == frame) return;
        _runningFinger = gesture.FingerIndex;
        _beginFrame = frame;
        Bus?.Raise(SceneEvents.START_MOVE_DRAGGER, UnitIndex);
        StopDragClip();
        if (DraggerBehaviourCfg.relatedIntVal != 0)
            dragClip = VunuInteractManager.Instance.PlaySceneLoop(DraggerBehaviourCfg.relatedIntVal);
        var mgr = VunuInteractManager.Instance;
        dragStartCamPos = cam?.Transform.LocalPosition ?? Vector3.Zero;
        DragStartPos = gesture.ScreenPos;
        var view = UnitView.TrsVunu;
        var world = cam?.ScreenToWorldPoint(gesture.ScreenPos) ?? Vector3.Zero;
        DragStartVunuPos = new Vector3(world.X, world.Y, view?.Position.Z ?? 0f);
        DragStartRenderOrder = RenderOrder;
        var scene = mgr.CurScene;
        if (scene is not null)
        {
            // a unit driven by a controller may not be in the scene's list yet: the registry has it
            if (!scene.SceneUnitDict.TryGetValue(UnitIndex, out var outer)) mgr.AllUnitDict.TryGetValue(UnitIndex, out outer);
            outer?.ReOrder(scene.RenderOrder.OrderMax, true);
        }
        if (view is null) return;
        view.LocalScale = Vector3.One;
        view.TraverseChildrenToDo(static (t, _) =>
        {
            var sr = t.SceneObject.GetComponent<SpriteRenderer>();
            if (sr is not null) sr.MaskInteraction = MaskInteraction.None;
        }, null, null, true);
    }

    public void OnDraggingDefault(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !CanBeDragged) return;
        var mgr = VunuInteractManager.Instance;
        DeltaScreenPos = gesture.ScreenPos - DragStartPos;
        deltaCamMove = (cam?.Transform.LocalPosition ?? Vector3.Zero) - dragStartCamPos;
        var k = mgr.DragMoveRatio;
        var x = gesture.ScreenPos.X;
        var range = mgr.CamBorderCheckRange;
        ifLeft = x < range.X;
        if (ifLeft || x > range.Y)
        {
            simulateCamVec = EdgeScroll(x, range, k, out outofBorderDelta);
            mgr.MoveCamera(simulateCamVec, 0f);
        }
        var view = UnitView.TrsVunu;
        if (view is not null && k > 0f)
            view.Position = DragStartVunuPos + deltaCamMove + new Vector3(DeltaScreenPos.X, DeltaScreenPos.Y, 0f) / k + DragOffset;
        Bus?.Raise(SceneEvents.DRAGGER_MOVING, UnitIndex);
    }

    /// <summary>
    /// The camera move asked for by a finger at screen x inside an edge band of <paramref name="range"/>:
    /// faster the deeper the finger is in the band; zero outside the bands.
    /// </summary>
    public static Vector2 EdgeScroll(float x, Vector2 range, float k, out float depth)
    {
        depth = 0f;
        float s;
        if (x < range.X) { depth = MathF.Abs(x - range.X); s = 1f; }
        else if (x > range.Y) { depth = MathF.Abs(x - range.Y); s = -1f; }
        else return Vector2.Zero;
        var v = (depth / VunuInteractManager.VIEWPORT_BORDER_THRESHOULD * VunuInteractManager.CAM_INBORDER_ACCELERATE
                 + VunuInteractManager.CAM_INBORDER_MOVE_VELOCITY) * s * k;
        return new Vector2(v, 0f);
    }

    public void OnDragEndDefault(VunuGesture gesture, Ray customRay)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        // whatever ends the drag, its looping sound ends with it
        EndRunningDrag();
        if (!CanBeDragged) return;
        var ray = customRay;
        if (IsDefaultRay(customRay)) ray = DropRayThroughCollider();
        Bus?.Raise(SceneEvents.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(UnitIndex, ray));
    }

    /// <summary>Ends the running drag without a drop: stops the drag sound and forgets the finger.</summary>
    protected void EndRunningDrag()
    {
        StopDragClip();
        _runningFinger = -1;
    }

    public static bool IsDefaultRay(Ray r) => r.Origin == Vector3.Zero && r.Direction == Vector3.Zero;

    /// <summary>The scene camera's ray through the screen point of the drag collider.</summary>
    protected Ray DropRayThroughCollider()
    {
        if (cam is null || DragCollider is null) return default;
        return cam.ScreenPointToRay(ScreenPointOf(DragCollider.Transform.Position));
    }

    /// <summary>Whether a kind's while-dragging check runs for this move: the drag collider leads and the frame is on the rate.</summary>
    protected bool IsCheckFrame(VunuGesture gesture, int rate) =>
        ReferenceEquals(gesture.FirstCollider, DragCollider) && World.HasCurrent && Time.FrameCount % rate == 0;

    /// <summary>The scene camera's ray through a screen point, into a cleared buffer; returns the hit count.</summary>
    protected int HitsAtScreenPoint(Vector2 screen, RaycastHit2D[] buffer)
    {
        Array.Clear(buffer);
        return cam is null ? 0 : Physics2D.GetRayIntersection(cam.ScreenPointToRay(screen), buffer);
    }

    /// <summary>The screen point of a world position through the scene camera.</summary>
    protected Vector2 ScreenPointOf(Vector3 world)
    {
        var sp = cam?.WorldToScreenPoint(world) ?? Vector3.Zero;
        return new Vector2(sp.X, sp.Y);
    }

    protected void StopDragClip()
    {
        if (dragClip is null) return;
        Audio?.StopSound(dragClip);
        dragClip = null;
    }

    // ---- bus handlers

    public virtual void OnUpdateColliderStateHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, bool> d && d.key == UnitIndex) DragCollider?.SceneObject.SetActive(d.value);
    }

    public virtual void UpdateDraggerValidState(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, bool> d && d.key == UnitIndex) CanBeDragged = d.value;
    }

    public virtual void InformToExecuteDragStartHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, VunuGesture> d && d.key == UnitIndex) OnBeginDragUnit(d.value);
    }

    public virtual void InformToExecuteDraggingHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, VunuGesture> d && d.key == UnitIndex) OnDraggingUnit(d.value);
    }

    public virtual void InformToExecuteDragEndHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, VunuGesture> d && d.key == UnitIndex) OnEndDragUnit(d.value);
    }

    public virtual void ForceToBeginDragDraggerHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, int> d || d.key != UnitIndex) return;
        if (!VunuInteractManager.Instance.GestureDict.TryGetValue(d.value, out var g)) return;
        g.FirstCollider = DragCollider;
        var hits = g.RaycastRes;
        if (hits is not null)
        {
            var i = hits.FindIndex(h => h.key == UnitIndex);
            if (i > 0)
            {
                var mine = hits[i];
                hits.RemoveAt(i);
                hits.Insert(0, mine);
            }
        }
        LatestGestureFingerIndex = d.value;
        OnBeginDragDefault(g);
    }

    public virtual void ForceToDraggingDraggerHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, Vector2, int> d || d.key != UnitIndex) return;
        if (!VunuInteractManager.Instance.GestureDict.TryGetValue(d.value2, out var g)) return;
        g.ScreenPos = d.value;
        OnDraggingDefault(g);
    }

    public virtual void ForceToDragEndDraggerHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, int> d || d.key != UnitIndex) return;
        if (VunuInteractManager.Instance.GestureDict.TryGetValue(d.value, out var g)) OnDragEndDefault(g, default);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        EndRunningDrag();
    }
}
