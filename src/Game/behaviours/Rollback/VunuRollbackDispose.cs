using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A used-up unit is removed from its scene and the registry and destroyed.</summary>
[VunuClass]
public class VunuRollbackDispose : VunuRollbackDecoratorBase
{
    public VunuRollbackDispose(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override void RollbackTargetUnitHandle(CEvent e)
    {
        if (e.data is not VunuIndex used || used != UnitIndex) return;
        VunuInteractManager.Instance.DisposeUnit(UnitIndex);
    }
}
