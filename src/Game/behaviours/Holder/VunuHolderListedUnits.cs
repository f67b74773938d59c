using System.Globalization;
using Engine;

namespace Game.Behaviours;

/// <summary>A holder that takes only the units its row lists (a rack shaped for one tool).</summary>
[VunuClass]
public class VunuHolderSpecific : VunuHolderDecorator
{
    /// <summary>Accepted unit ids, each with the area id the row gives it.</summary>
    public readonly Dictionary<int, int> ValidUnitDict;

    public VunuHolderSpecific(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        ValidUnitDict = new Dictionary<int, int>();
        foreach (var entry in HolderBehaviourCfg?.validUnitIds ?? new List<string>())
        {
            var parts = entry.Split(';');
            if (parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var area))
                ValidUnitDict[id] = area;
            else
                Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: bad valid-unit entry \"{entry}\""));
        }
    }

    public override EHolderType HolderType => EHolderType.Specific;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;
}
