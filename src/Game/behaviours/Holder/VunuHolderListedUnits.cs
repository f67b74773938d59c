using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A holder that takes only the units its row lists (a rack shaped for one tool).</summary>
[VunuClass]
public class VunuHolderSpecific : VunuHolderDecorator
{
    /// <summary>Accepted unit ids, each with the area id the row gives it.</summary>
    public readonly Dictionary<int, int> ValidUnitDict;

    public VunuHolderSpecific(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        ValidUnitDict = ParseValidUnits();
    }

    public override EHolderType HolderType => EHolderType.Specific;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;
}
