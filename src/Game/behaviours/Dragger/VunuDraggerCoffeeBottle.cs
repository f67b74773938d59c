using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// The coffee bottle: carried over the cup standing in the coffee machine's cup place, it fills the cup;
/// let go, it goes back to its place on the machine.
/// </summary>
[VunuClass]
public sealed class VunuDraggerCoffeeBottle : VunuDraggerDecorator
{
    public const int Validate_Rate = 10;
    public const float COFFEE_DISTANCE_THRESHOULD = 1.0f;
    /// <summary>The unit of the coffee machine's cup place.</summary>
    public const int CUP_PLACE_UNIT_ID = 16112;
    private static readonly WorldLocal<bool> s_noCupPlaceLoggedLocal = new();
    private static bool _noCupPlaceLogged { get => s_noCupPlaceLoggedLocal.Value; set => s_noCupPlaceLoggedLocal.Value = value; }
    // Home is taken at the first pick-up, once the scene has put the bottle where it belongs.
    private Vector3? homeWorldPos;
    private bool ifCanFillCoffee;
    private ICoffeeCup? targetCoffeeIns;

    public VunuDraggerCoffeeBottle(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        var place = VunuInteractManager.Instance.CurScene?.SceneUnitDict.Values.FirstOrDefault(u => u.VunuUnitCfg?.id == CUP_PLACE_UNIT_ID);
        CoffeeCupHolder = (place as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>();
        if (CoffeeCupHolder is not null || _noCupPlaceLogged) return;
        _noCupPlaceLogged = true;
        Log.Error("coffee bottle: no cup place " + CUP_PLACE_UNIT_ID.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in the scene; it pours nothing");
    }

    public override EDraggerType DraggerType => EDraggerType.CoffeeBottleDragger;

    /// <summary>The holder layer of the coffee machine's cup place.</summary>
    public VunuHolderDecorator? CoffeeCupHolder { get; }

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        if (!ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        homeWorldPos ??= UnitView.TrsVunu?.Position;
        LatestGestureFingerIndex = gesture.FingerIndex;
        base.OnBeginDragUnit(gesture);
        if (CoffeeCupHolder is not { ContainedUnits.Count: > 0 } holder || VunuInteractManager.Instance.CurScene is not { } scene) return;
        if (!scene.SceneUnitDict.TryGetValue(holder.ContainedUnits.Keys.First(), out var cup)) return;
        if ((cup as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<ICoffeeCup>() is not { } state) return;
        targetCoffeeIns = state;
        if (!state.IsFull) ifCanFillCoffee = true;
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        base.OnDraggingUnit(gesture);
        if (!IsCheckFrame(gesture, Validate_Rate) || !ifCanFillCoffee || targetCoffeeIns is not { } cup) return;
        if (cup.UnitView.TrsVunu is not { } cupView || UnitView.TrsVunu is not { } view) return;
        var d = new Vector2(cupView.Position.X - view.Position.X, cupView.Position.Y - view.Position.Y);
        if (d.Length() < COFFEE_DISTANCE_THRESHOULD) Bus?.Raise(SceneEvents.ADD_COFFEE_TO_FULL, cup.UnitIndex);
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        EndRunningDrag();
        if (homeWorldPos is { } home && UnitView.TrsVunu is { } view) view.Position = home;
    }
}
