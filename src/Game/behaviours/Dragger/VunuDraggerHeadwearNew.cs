using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// The dragger of head wear. A hat worn by a character lying in bed is not picked: a touch on it selects
/// what lies under it.
/// </summary>
[VunuClass]
public sealed class VunuDraggerHeadwearNew : VunuDraggerDecorator
{
    private VunuPlacerRoleRelated? headwear;

    public VunuDraggerHeadwearNew(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.HeadwearDragger;

    /// <summary>The unit's role-related placer layer, found once on its outermost unit.</summary>
    public VunuPlacerRoleRelated? Headwear =>
        headwear ??= (VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(UnitIndex) as VunuBehaviourDecoratorBase)
            ?.GetTargetBehaviourDecorator<VunuPlacerRoleRelated>();

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        !(Headwear?.PlacerHolder is VunuHolderRoleNew role and not VunuHolderFakeRoleNew
          && (role.UnitView as VunuRoleView)?.MainBody is RoleBody { IfLying: true });
}
