using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A water container, full or empty: filled under an open tap or at the floor valve, emptied over the drain.</summary>
[VunuClass]
public class WaterContainerState_CB : CoffeeCupState_CB
{
    public WaterContainerState_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId) { }

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        _events.On(SceneEvents.FULLFILL_WITH_WATER, i => i == UnitIndex, FullfillWithWaterHandle);
        _events.On(SceneEvents.EMPTY_WATER_CONTAINER, i => i == UnitIndex, EmptyContainerHandle);
    }

    public override void RemoveEvent()
    {
        _events.Dispose();
    }

    public void FullfillWithWaterHandle(VunuIndex container) => ChangeTo(ECoffeeState.Full);

    public void EmptyContainerHandle(VunuIndex container) => ChangeTo(ECoffeeState.Empty);
}
