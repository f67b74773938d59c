/*
 * While the cone is dragged, a check on selected frames probes the screen just above it and asks
 * the ice-cream stand whether a collider found there belongs to a cream. The first match is
 * announced on the bus with the cone's index and the cream number; adding the cream is left to
 * whoever listens.
 */
using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>An ice-cream cone: carried over a cream tub of the ice-cream stand, it asks for that cream.</summary>
[VunuClass]
public sealed class VunuDraggerIcecreamCone : VunuDraggerDecorator
{
    public const int Validate_Rate = 10;
    /// <summary>
    /// Added in world space before the conversion to screen space, so a cone at (2, 3, 0) is probed
    /// at (2, 4, 0).
    /// </summary>
    public static readonly Vector3 ConePosOffset = new(0, 1, 0);
    private readonly RaycastHit2D[] raycastRes = new RaycastHit2D[5];
    private int num;

    public VunuDraggerIcecreamCone(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.IcecreamDragger;

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        base.OnDraggingUnit(gesture);
        if (!IsCheckFrame(gesture, Validate_Rate)) return;
        if (VunuInteractManager.Instance.IceCreamHouseUnit is not IIcecreamStand stand || UnitView.TrsVunu is not { } t) return;
        num = HitsAtScreenPoint(ScreenPointOf(t.Position + ConePosOffset), raycastRes);
        if (num <= 0) return;
        foreach (var hit in raycastRes)
        {
            if (hit.Collider is not { } c || stand.CreamOf(c) is not { } cream) continue;
            Bus?.Raise(SceneEvents.ADD_SPECIFIC_CREAM_ON_THE_CONE, new DKValue<VunuIndex, int>(UnitIndex, cream));
            return;
        }
    }
}
