/*
 * Lands dragged head wear through RoleFirstCheck and takes its saved sorting order from the view.
 */
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Head wear: offered to a character under the finger before any holder; sorted through its view.</summary>
[VunuClass]
public class VunuPlacerHeadwearNew : VunuPlacerDecoratorBase
{
    public VunuPlacerHeadwearNew(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EPlacerType PlacerType => EPlacerType.RoleHeadWear;

    public override bool IsStoredInSceneUnits => true;

    public override bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot)
    {
        // A refusal by the first target found ends the search, even if a holder behind it would
        // accept.
        var placed = RoleFirstCheck(hits, out holdRoot);
        if (placed) Log.Info("排序啊");
        return placed;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var view = UnitView;
        if (view is null) return;
        view.ReOrder(baseOrder, ifSaveOrder);
        // OrderHits ranks hits by RenderOrder.OrderMin, so a re-sort that isn't saved is not
        // copied here.
        if (ifSaveOrder) RenderOrder = view.RenderOrder;
    }
}
