using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// A character's dragger: a touch on the character's own body carries the character, its arms and legs
/// swinging, with its pivot at the finger; a touch that also hit its hat or a held item hands that item to
/// the finger instead. While the role bar is open the carried character is drawn with the bar, and let go
/// over the bar it goes back into it.
/// </summary>
[VunuClass]
public class VunuDraggerRole : VunuDraggerDecorator
{
    private static readonly WorldLocal<Behaviour?> s_mainVunuInteractPanelLocal = new();
    private static Behaviour? mainVunuInteractPanel { get => s_mainVunuInteractPanelLocal.Value; set => s_mainVunuInteractPanelLocal.Value = value; }
    private VunuHolderRoleNew? roleHolder;
    public VunuGesture? RoleDragGesture;
    protected bool? ifClickHeadwear;
    protected bool? ifClickLeftHandheld;
    protected bool? ifClickRightHandheld;
    public VunuDraggerDecorator? tmpDragger;
    protected VunuIndex tmpDragInd;
    protected bool ifChangeLayer;
    protected bool roleIsLying;

    public VunuDraggerRole(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.RoleDragger;

    public override Vector3 DragOffset => GameConfig.COMMON_ROLE_DRAG_OFFSET;

    public new VunuRoleView? UnitView => base.UnitView as VunuRoleView;

    protected IBody? Body => UnitView?.MainBody;

    /// <summary>The in-scene interface when it exists; it is never created from here.</summary>
    public static IRoleBar? MainVunuInteractPanel
    {
        get
        {
            if (mainVunuInteractPanel.Alive() && mainVunuInteractPanel is IRoleBar bar) return bar;
            var panel = GameCore.Instance?.Modules?.Panels?.ExistedPanel(UIPanelID.VunuInteract);
            mainVunuInteractPanel = panel is IRoleBar ? panel : null;
            return mainVunuInteractPanel as IRoleBar;
        }
    }

    /// <summary>The role holder layer of this character's outermost unit in the current scene.</summary>
    public virtual VunuHolderRoleNew? RoleHolder => roleHolder ??= OuterRole()?.GetTargetBehaviourDecorator<VunuHolderRoleNew>();

    protected static bool IsSet(bool? flag) => flag == true;

    /// <summary>Whether the drag was handed to a worn or held item.</summary>
    protected virtual bool RelaysToItem => !roleIsLying && (IsSet(ifClickHeadwear) || IsSet(ifClickLeftHandheld) || IsSet(ifClickRightHandheld));

    /// <summary>The bar is open, not sliding and not laying out its items.</summary>
    protected static bool BarAccepts(IRoleBar? ui) => ui is { AcceptsRoles: true };

    private bool OnOwnBody(VunuGesture g) => g.FirstCollider is { } c && Body is { } b && b.ColliderTypeDict.ContainsKey(c);

    protected VunuBehaviourDecoratorBase? OuterRole()
    {
        var scene = VunuInteractManager.Instance.CurScene;
        return scene is not null && scene.SceneUnitDict.TryGetValue(UnitIndex, out var outer) ? outer as VunuBehaviourDecoratorBase : null;
    }

    private readonly Subscriptions _events = new();

    protected override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(SceneEvents.RETURN_ROLE_BACK_TO_ROLE_PANEL, BackToRolePanelHandle);
    }

    protected override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    /// <summary>Hands the drag to an item's dragger, which takes the gesture over from here.</summary>
    protected void RelayBegin(VunuIndex item, int finger)
    {
        tmpDragInd = item;
        Bus?.Raise(SceneEvents.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(item, finger));
    }

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!OnOwnBody(gesture)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (!CanBeDragged) return;
        ifChangeLayer = false;
        ifClickHeadwear = ifClickLeftHandheld = ifClickRightHandheld = null;
        roleIsLying = Body is RoleBody { IfLying: true };
        ScanItemHits(gesture);
        if (RelaysToItem)
        {
            var holder = RoleHolder;
            var item = IsSet(ifClickHeadwear) ? holder?.Headwear : IsSet(ifClickLeftHandheld) ? holder?.LefthandItem : holder?.RighthandItem;
            if (item is not null) RelayBegin(item.UnitIndex, gesture.FingerIndex);
            return;
        }
        if (BarAccepts(MainVunuInteractPanel) && UnitView?.TrsVunu is { } root)
        {
            RoleLayers.MoveToBarLayers(root);
            ifChangeLayer = true;
        }
        OnBeginDragDefault(gesture);
        if (Body is { } body) body.ifOpenMoveInertiaEffect = true;
    }

    /// <summary>The front-most hit on the hat or a held item marks that item.</summary>
    private void ScanItemHits(VunuGesture gesture)
    {
        var holder = RoleHolder;
        if (holder is null || gesture.RaycastRes is null) return;
        foreach (var hit in gesture.RaycastRes)
        {
            if (holder.Headwear is { } h && hit.key == h.UnitIndex) { ifClickHeadwear = true; return; }
            if (holder.LefthandItem is { } l && hit.key == l.UnitIndex) { ifClickLeftHandheld = true; return; }
            if (holder.RighthandItem is { } r && hit.key == r.UnitIndex) { ifClickRightHandheld = true; return; }
        }
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnOwnBody(gesture) || !CanBeDragged) return;
        if (!RelaysToItem) OnDraggingDefault(gesture);
        else Bus?.Raise(SceneEvents.FORCE_TO_DRAGGING_TARGET_DRAGGER, new DKValue<VunuIndex, Vector2, int>(tmpDragInd, gesture.ScreenPos, gesture.FingerIndex));
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnOwnBody(gesture) || !CanBeDragged) return;
        if (TryReturnToBar()) return;
        if (RelaysToItem) Bus?.Raise(SceneEvents.FORCE_TO_END_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(tmpDragInd, gesture.FingerIndex));
        else
        {
            if (ifChangeLayer && UnitView?.TrsVunu is { } root) RoleLayers.MoveToSceneLayers(root);
            ifChangeLayer = false;
            OnDragEndDefault(gesture, default);
        }
        roleIsLying = false;
        ifClickHeadwear = ifClickLeftHandheld = ifClickRightHandheld = null;
        RoleDragGesture = null;
        tmpDragger = null;
        tmpDragInd = default;
    }

    /// <summary>A character let go over the open bar's content goes into the bar at the nearest slot.</summary>
    private bool TryReturnToBar()
    {
        var ui = MainVunuInteractPanel;
        if (!BarAccepts(ui) || ui!.RoleContent is not { } content || UnitView?.TrsVunu is not { } root) return false;
        var uiCam = GameCore.Instance?.Modules?.Panels?.UICamera;
        var screen = ScreenPointOf(root.Position);
        if (!RectUtility.RectangleContainsScreenPoint(content, screen, uiCam)
            || !RectUtility.ScreenPointToWorldPointInRectangle(content, screen, uiCam, out var world)) return false;
        var scene = VunuInteractManager.Instance.CurScene;
        if (scene is null || OuterRole() is not { } role) return false;
        // the looping drag sound ends with the drag even though no drop follows
        EndRunningDrag();
        SetIdle();
        AbsVunuScene.RemoveRoleFromScene(role, scene);
        roleHolder = null;
        ui.AddRoleAtPos(role, world);
        return true;
    }

    private void SetIdle()
    {
        if (Body is not RoleBody body) return;
        body.PlayIdleAnim(0);
        body.SetAsIdleState();
    }

    /// <summary>Event 85: the character goes back into the role bar at once.</summary>
    private void BackToRolePanelHandle(CEvent e)
    {
        if (e.data is not VunuIndex i || i != UnitIndex) return;
        var ui = MainVunuInteractPanel;
        var scene = VunuInteractManager.Instance.CurScene;
        if (ui is null || scene is null || OuterRole() is not { } role) return;
        if (UnitView?.TrsVunu is { } root) RoleLayers.MoveToBarLayers(root);
        ifChangeLayer = true;
        SetIdle();
        if (Body is { } b) b.ifOpenMoveInertiaEffect = false;
        AbsVunuScene.RemoveRoleFromScene(role, scene);
        roleHolder = null;
        ui.AddRoleAtPosImmediately(role, Vector3.Zero);
    }
}
