using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A water container, full or empty: filled under an open tap or at the floor valve, emptied over the drain.</summary>
[VunuClass]
public class WaterContainerState_CB : CoffeeCupState_CB
{
    public WaterContainerState_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId) { }

    public override void AddEvent()
    {
        var bus = GameEventDispatcher.Instance;
        bus?.addEventListener((int)EGameEvent.FULLFILL_WITH_WATER, FullfillWithWaterHandle);
        bus?.addEventListener((int)EGameEvent.EMPTY_WATER_CONTAINER, EmptyContainerHandle);
    }

    public override void RemoveEvent()
    {
        var bus = GameEventDispatcher.Instance;
        bus?.removeEventListener((int)EGameEvent.FULLFILL_WITH_WATER, FullfillWithWaterHandle);
        bus?.removeEventListener((int)EGameEvent.EMPTY_WATER_CONTAINER, EmptyContainerHandle);
    }

    public void FullfillWithWaterHandle(CEvent e) => ChangeIfOwn(e, ECoffeeState.Full);

    public void EmptyContainerHandle(CEvent e) => ChangeIfOwn(e, ECoffeeState.Empty);
}
