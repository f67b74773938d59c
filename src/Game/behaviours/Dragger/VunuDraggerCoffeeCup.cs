/*
 * Lets the base move the cup, then casts the camera's ray through the cup's position and, when it
 * meets a character's mouth collider, raises EMPTY_COFFEE_CUP with the cup's index.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A coffee cup: held to a character's mouth, it empties.</summary>
[VunuClass]
public sealed class VunuDraggerCoffeeCup : VunuDraggerDecorator
{
    public const int CHECK_RATE = 5;
    private readonly RaycastHit2D[] raycastRes = new RaycastHit2D[4];

    public VunuDraggerCoffeeCup(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.CoffeeCupDragger;

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        base.OnDraggingUnit(gesture);
        if (!IsCheckFrame(gesture, CHECK_RATE) || UnitView.TrsVunu is not { } view) return;
        HitsAtScreenPoint(ScreenPointOf(view.Position), raycastRes);
        foreach (var hit in raycastRes)
        {
            // HitsAtScreenPoint clears the buffer first, so slots past the last hit have no
            // collider; this test stands in for the hit count.
            if (hit.Collider is null) continue;
            foreach (var role in VunuHolderRoleNew.AllRoles)
            {
                if (((IVunuUnit)role).UnitView is not VunuRoleView { MainBody: { } body }) continue;
                if (!body.ColliderTypeDict.TryGetValue(hit.Collider, out var type) || type != (int)EBodyColliderType.Mouse) continue;
                Bus?.Raise(SceneEvents.EMPTY_COFFEE_CUP, UnitIndex);
                // Leaves both loops, so one check raises at most one event even over several
                // mouths; a later check can raise it again.
                return;
            }
        }
    }
}
