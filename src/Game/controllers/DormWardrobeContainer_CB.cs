using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A wardrobe part shown only while the door is open (or, with the row's flag set, only while it is closed).</summary>
[VunuClass]
public class DormWardrobeContainer_CB : VunuCustomDecoratorBase
{
    public DormWardrobeContainer_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        RequireCfg();
        GameEventDispatcher.Instance?.addEventListener((int)EGameEvent.UPDATE_DORM_WARDROBE_DOOR_STATE, OnDoorStateHandle);
    }

    private void OnDoorStateHandle(CEvent e)
    {
        if (e.data is not bool open) return;
        var showWhenClosed = CustomBehaviourCfg!.wardrobeContainerRatio != 0;
        UnitView.VunuObj?.SetActive(open != showWhenClosed);
    }

    public override void Dispose()
    {
        base.Dispose();
        GameEventDispatcher.Instance?.removeEventListener((int)EGameEvent.UPDATE_DORM_WARDROBE_DOOR_STATE, OnDoorStateHandle);
    }
}
