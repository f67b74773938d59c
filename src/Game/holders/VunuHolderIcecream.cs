/*
 * Narrows the inherited placement test to a cone that already has cream, and reports a successful
 * placement through an event carrying the placed unit's index and false.
 */
using Engine;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>An ice-cream cone as a holder: it takes a topping only once it has cream, and keeps it fixed.</summary>
[VunuClass]
public class VunuHolderIcecream : VunuHolderSpecific
{
    public VunuHolderIcecream(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.IceCreamHolder;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => true;

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        if (!base.CanPlacerPutOnThisHolder(placer, out validHoldId)) return false;
        var unit = VunuInteractManager.Instance.CurScene?.SceneUnitDict.GetValueOrDefault(UnitIndex);
        // Each missing link (no current scene, no such unit, no ICreamCone behaviour) makes the
        // expression null, which fails the pattern and refuses the placement.
        return (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<ICreamCone>() is { HasCream: true };
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        // Passes false instead of ifOrder, so the caller's ordering request has no effect here.
        var root = base.SetPlacerOnHolder(hit, placer, holdTypeId, false);
        // Set even when the base call returns null; only the event depends on the root.
        placer.CurHoldedId = holdTypeId;
        if (root is not null)
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DARGGER_COLLIDER_STATE, new DKValue<VunuIndex, bool>(placer.UnitIndex, false));
        return root;
    }
}
