using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A wardrobe part shown only while the door is open (or, with the row's flag set, only while it is closed).</summary>
[VunuClass]
public class DormWardrobeContainer_CB : VunuCustomDecoratorBase
{
    private readonly Subscriptions _events = new();

    public DormWardrobeContainer_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        RequireCfg();
        _events.On(GameEvents.UPDATE_DORM_WARDROBE_DOOR_STATE, OnDoorStateHandle);
    }

    private void OnDoorStateHandle(bool open)
    {
        var showWhenClosed = CustomBehaviourCfg!.wardrobeContainerRatio != 0;
        UnitView.VunuObj?.SetActive(open != showWhenClosed);
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
    }
}
