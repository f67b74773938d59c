using System.Numerics;
using Engine;

namespace Game.Behaviours;

/// <summary>
/// A character's dragger: a touch on the character's own body carries the character, its arms and legs
/// swinging, with its pivot at the finger. Handing a worn or held item to the finger needs the role holder's
/// slots, and going back into the role bar needs the in-scene interface; neither is in this build, so a
/// character is always carried itself and the bar counts as closed.
/// </summary>
[VunuClass]
public class VunuDraggerRole : VunuDraggerDecorator
{
    private static bool _noBarLogged;
    public VunuGesture? RoleDragGesture;
    protected bool? ifClickHeadwear;
    protected bool? ifClickLeftHandheld;
    protected bool? ifClickRightHandheld;
    public VunuDraggerDecorator? tmpDragger;
    protected VunuIndex tmpDragInd;
    protected bool roleIsLying;

    public VunuDraggerRole(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.RoleDragger;

    public override Vector3 DragOffset => GameConfig.COMMON_ROLE_DRAG_OFFSET;

    public new VunuRoleView? UnitView => base.UnitView as VunuRoleView;

    protected IBody? Body => UnitView?.MainBody;

    protected static bool IsSet(bool? flag) => flag == true;

    /// <summary>Whether the drag was handed to a worn or held item.</summary>
    protected virtual bool RelaysToItem => !roleIsLying && (IsSet(ifClickHeadwear) || IsSet(ifClickLeftHandheld) || IsSet(ifClickRightHandheld));

    private bool OnOwnBody(VunuGesture g) => g.FirstCollider is { } c && Body is { } b && b.ColliderTypeDict.ContainsKey(c);

    protected override void AddEvent()
    {
        base.AddEvent();
        Bus?.addEventListener((int)EGameEvent.RETURN_ROLE_BACK_TO_ROLE_PANEL, BackToRolePanelHandle);
    }

    protected override void RemoveEvent()
    {
        base.RemoveEvent();
        Bus?.removeEventListener((int)EGameEvent.RETURN_ROLE_BACK_TO_ROLE_PANEL, BackToRolePanelHandle);
    }

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!OnOwnBody(gesture)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (!CanBeDragged) return;
        ifClickHeadwear = ifClickLeftHandheld = ifClickRightHandheld = null;
        roleIsLying = Body is RoleBody { IfLying: true };
        OnBeginDragDefault(gesture);
        if (Body is { } body) body.ifOpenMoveInertiaEffect = true;
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnOwnBody(gesture) || !CanBeDragged) return;
        if (!RelaysToItem) OnDraggingDefault(gesture);
        else Bus?.dispatchEvent((int)EGameEvent.FORCE_TO_DRAGGING_TARGET_DRAGGER, new DKValue<VunuIndex, Vector2, int>(tmpDragInd, gesture.ScreenPos, gesture.FingerIndex));
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnOwnBody(gesture) || !CanBeDragged) return;
        if (RelaysToItem) Bus?.dispatchEvent((int)EGameEvent.FORCE_TO_END_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(tmpDragInd, gesture.FingerIndex));
        else OnDragEndDefault(gesture, default);
        roleIsLying = false;
        ifClickHeadwear = ifClickLeftHandheld = ifClickRightHandheld = null;
        RoleDragGesture = null;
        tmpDragger = null;
        tmpDragInd = default;
    }

    /// <summary>Event 85: the character goes back into the role bar, which needs the in-scene interface.</summary>
    private void BackToRolePanelHandle(CEvent e)
    {
        if (e.data is not VunuIndex i || i != UnitIndex || _noBarLogged) return;
        _noBarLogged = true;
        Log.Error("role " + VunuUnitCfg.unitName + ": no role bar to go back to; it stays in its scene");
    }
}
