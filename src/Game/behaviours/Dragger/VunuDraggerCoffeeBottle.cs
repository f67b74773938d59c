using System.Numerics;
using Engine;

namespace Game.Behaviours;

/// <summary>
/// The coffee bottle: always goes back to its place on the coffee machine when let go. Pouring needs the
/// machine's cup-place holder and the cups' state layers; until those exist the bottle pours nothing.
/// </summary>
[VunuClass]
public sealed class VunuDraggerCoffeeBottle : VunuDraggerDecorator
{
    public const int Validate_Rate = 10;
    public const float COFFEE_DISTANCE_THRESHOULD = 1.0f;
    private static bool _noCupPlaceLogged;
    // Home is taken at the first pick-up, once the scene has put the bottle where it belongs.
    private Vector3? homeWorldPos;

    public VunuDraggerCoffeeBottle(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        if (_noCupPlaceLogged) return;
        _noCupPlaceLogged = true;
        Log.Error("coffee bottle: no cup-place holder layer yet; it pours nothing");
    }

    public override EDraggerType DraggerType => EDraggerType.CoffeeBottleDragger;

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        homeWorldPos ??= UnitView.TrsVunu?.Position;
        LatestGestureFingerIndex = gesture.FingerIndex;
        base.OnBeginDragUnit(gesture);
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        EndRunningDrag();
        if (homeWorldPos is { } home && UnitView.TrsVunu is { } view) view.Position = home;
    }
}
