using System.Numerics;

namespace Game.Behaviours;

/// <summary>
/// The dress-up mannequin: never moves; a touch takes off what it wears and hands that to the finger. What
/// it wears is kept by its mannequin holder, not in this build yet, so it counts as bare and ignores drags.
/// </summary>
[VunuClass]
public class VunuDraggerFakeRole : VunuDraggerRole
{
    protected bool? ifClickClothes;

    public VunuDraggerFakeRole(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.FakeRoleDragger;

    protected override bool RelaysToItem => IsSet(ifClickHeadwear) || IsSet(ifClickClothes);

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!ReferenceEquals(gesture.FirstCollider, DragCollider) || !CanBeDragged) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        // without the holder's slots nothing is worn: a bare mannequin stays put
        ifClickClothes = false;
        ifClickHeadwear = false;
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider) || !CanBeDragged || !RelaysToItem) return;
        Bus?.dispatchEvent((int)EGameEvent.FORCE_TO_DRAGGING_TARGET_DRAGGER, new DKValue<VunuIndex, Vector2, int>(tmpDragInd, gesture.ScreenPos, gesture.FingerIndex));
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider) || !CanBeDragged) return;
        if (RelaysToItem) Bus?.dispatchEvent((int)EGameEvent.FORCE_TO_END_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(tmpDragInd, gesture.FingerIndex));
        ifClickClothes = ifClickHeadwear = null;
        RoleDragGesture = null;
        tmpDragger = null;
        tmpDragInd = default;
    }
}
