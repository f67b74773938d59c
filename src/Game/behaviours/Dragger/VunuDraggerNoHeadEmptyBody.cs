/*
 * A touch on the mannequin's drag collider never starts a drag of the mannequin itself. If its
 * holder has clothes, they are taken off and RelayBegin passes the drag to them under the same
 * finger; without clothes the touch ends there.
 */
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The headless mannequin: a touch always takes its clothes off and hands them to the finger.</summary>
[VunuClass]
public sealed class VunuDraggerNoHeadEmptyBody : VunuDraggerFakeRole
{
    public VunuDraggerNoHeadEmptyBody(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.EmptyBodyNoHeadFakeRole;

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!StartsOnDragCollider(gesture)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (!CanBeDragged) return;
        var holder = RoleHolder;
        ifClickHeadwear = false;
        ifClickClothes = holder?.Clothes is not null;
        if (!IsSet(ifClickClothes)) return;
        // The holder cannot be null here, because ifClickClothes is true only when its clothes
        // were found.
        RelayBegin(TakeClothesOff(holder!), gesture.FingerIndex);
    }
}
