/*
 * Turns a touch on the mannequin into a drag of one item it wears. The begin step picks the hat or
 * the clothes and relays the finger to that item; the move and end steps forward to the unit in
 * tmpDragInd through the FORCE_TO events. None of the three calls its base version, so the
 * mannequin itself is not carried.
 */
using System.Numerics;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// The dress-up mannequin: never moves; a touch takes off its hat when the touch hit the hat, else its
/// clothes, and hands that item to the finger. A bare mannequin ignores drags.
/// </summary>
[VunuClass]
public class VunuDraggerFakeRole : VunuDraggerRole
{
    protected bool executeClothes;
    /// <summary>
    /// Null between drags; the begin step sets it to true or false.
    /// </summary>
    protected bool? ifClickClothes;

    public VunuDraggerFakeRole(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.FakeRoleDragger;

    /// <summary>
    /// Null when the holder is of another kind, and the begin step then treats the mannequin as
    /// bare.
    /// </summary>
    public new VunuHolderFakeRoleNew? RoleHolder => base.RoleHolder as VunuHolderFakeRoleNew;

    protected override bool RelaysToItem => IsSet(ifClickHeadwear) || IsSet(ifClickClothes);

    private bool OnMannequin(VunuGesture g) => ReferenceEquals(g.FirstCollider, DragCollider);

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!OnMannequin(gesture) || !CanBeDragged) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        var holder = RoleHolder;
        // Set even when the hat is touched too, so both flags can be true; the hat is tested first
        // below and wins.
        ifClickClothes = holder?.Clothes is not null;
        ifClickHeadwear = false;
        // The hat counts at any depth in the touch's hits, not just as the first one.
        if (holder?.Headwear is { } hat && gesture.RaycastRes is { } hits && hits.Exists(h => h.key == hat.UnitIndex))
            ifClickHeadwear = true;
        if (IsSet(ifClickHeadwear)) RelayBegin(holder!.Headwear!.UnitIndex, gesture.FingerIndex);
        else if (IsSet(ifClickClothes)) RelayBegin(TakeClothesOff(holder!), gesture.FingerIndex);
    }

    /// <summary>The clothes leave the mannequin for the scene, where they stay under the finger.</summary>
    protected VunuIndex TakeClothesOff(VunuHolderRoleNew holder)
    {
        // The caller has checked that Clothes is not null; the local keeps the item at hand for
        // its index after TakeOffClothes.
        var clothes = holder.Clothes!;
        var sceneRoot = VunuInteractManager.Instance.CurScene?.VunuScene;
        clothes.UnitView.TrsVunu?.SetParent(sceneRoot, true);
        UnitView?.TakeOffClothes();
        return clothes.UnitIndex;
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnMannequin(gesture) || !CanBeDragged || !RelaysToItem) return;
        Bus?.Raise(SceneEvents.FORCE_TO_DRAGGING_TARGET_DRAGGER, new DKValue<VunuIndex, Vector2, int>(tmpDragInd, gesture.ScreenPos, gesture.FingerIndex));
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !OnMannequin(gesture) || !CanBeDragged) return;
        // Must come before the resets below, which clear both the flags behind RelaysToItem and
        // the index this event is addressed to.
        if (RelaysToItem) Bus?.Raise(SceneEvents.FORCE_TO_END_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(tmpDragInd, gesture.FingerIndex));
        ifClickClothes = ifClickHeadwear = null;
        RoleDragGesture = null;
        tmpDragger = null;
        tmpDragInd = default;
    }
}
