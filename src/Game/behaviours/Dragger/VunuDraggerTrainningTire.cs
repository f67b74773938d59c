/*
 * The drag start is accepted only on the tire's own collider and while dragging is allowed.
 * HasBeenDragged is then set and the unit's configuration id is raised, both before the base class
 * begins the drag, so listeners hear of the move first.
 */
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A training-field tire: tells the tire stack at drag start that it has been moved.</summary>
[VunuClass]
public sealed class VunuDraggerTrainningTire : VunuDraggerDecorator
{
    public bool HasBeenDragged;

    public VunuDraggerTrainningTire(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.Trainning_Tire;

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (!CanBeDragged) return;
        HasBeenDragged = true;
        Bus?.Raise(GameEvents.UPDATE_DRAGGER_STATE_DATA, VunuUnitCfg.id);
        base.OnBeginDragUnit(gesture);
    }
}
