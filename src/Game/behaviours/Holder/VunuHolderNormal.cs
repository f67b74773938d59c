using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A shelf, table top, floor or seat: takes any unit that fits its rules.</summary>
[VunuClass]
public class VunuHolderNormal : VunuHolderDecorator
{
    public VunuHolderNormal(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.Normal;

    public override bool CanBeSelected(DKValue<VunuIndex, Engine.RaycastHit2D> current, List<DKValue<VunuIndex, Engine.RaycastHit2D>> all) => false;
}
