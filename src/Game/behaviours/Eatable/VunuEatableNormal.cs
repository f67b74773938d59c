using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Plain food: once eaten, the unit is used up and its rollback layer decides its fate.</summary>
[VunuClass]
public class VunuEatableNormal : VunuEatableDecoratorBase
{
    public VunuEatableNormal(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override void UnitBeenEatenHandle(CEvent e)
    {
        if (e.data is not VunuIndex food || food != UnitIndex) return;
        Log.Error("食物被吃了");
        GameEventDispatcher.Instance?.Raise(SceneEvents.ROLLBACK_TARGET_UNIT, UnitIndex);
    }
}
