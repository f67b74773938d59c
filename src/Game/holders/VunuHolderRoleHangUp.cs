/*
 * Accepts listed characters on its polygon hold root and turns placement and removal into hang-up
 * events. Placement sends the unit, the side it comes from and the bar's x; removal sends only the
 * unit.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>A bar a character hangs from by one hand, at the bar's x.</summary>
[VunuClass]
public class VunuHolderRoleHangUp : VunuHolderDecorator
{
    /// <summary>
    /// Key of the hold root in UsedHoldRootDict, also returned as the valid hold id.
    /// </summary>
    protected const int POLYGON = 2;

    public Transform? TrsY;
    public readonly Dictionary<int, int> ValidUnitDict;

    public VunuHolderRoleHangUp(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        // HangNodeName is virtual and read during construction, so an override must not depend on
        // fields set in a subclass constructor body.
        TrsY = HolderKit.Child(this, HangNodeName);
        ValidUnitDict = ParseValidUnits();
    }

    public override EHolderType HolderType => EHolderType.Role_HangUp;

    /// <summary>The child the hand goes to.</summary>
    protected virtual string HangNodeName => "y";

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        // Set before the tests, so callers get 2 even on refusal; the base test is not consulted.
        validHoldId = POLYGON;
        return UsedHoldRootDict.ContainsKey(POLYGON) && placer is VunuPlacerDecoratorBase p
            && ValidUnitDict is not null && ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        placer.CurHoldedId = holdTypeId;
        var view = placer.UnitView?.TrsVunu;
        if (node is not null && view is not null && TrsY is not null)
        {
            var x = TrsY.Position.X;
            GameEventDispatcher.Instance?.Raise(SceneEvents.TRIGGER_ROLE_UNIT_TO_HANGUP,
                new DKValue<VunuIndex, bool, float>(placer.UnitIndex, view.Position.X < x, x));
        }
        return node;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // Ignores removals from other holders, which carry a different index in value.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex)
            GameEventDispatcher.Instance?.Raise(SceneEvents.INFORM_ROLEUNIT_QUIT_HANGUP_STATE, d.key);
    }
}
