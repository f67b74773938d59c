/*
 * Lands a dragged garment through the base's RoleFirstCheck and passes each re-sort on to the
 * clothes view.
 */
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Clothes: offered to a character under the finger before any holder; sorted through its clothes view.</summary>
[VunuClass]
public class VunuPlacerClothesNew : VunuPlacerDecoratorBase
{
    public new readonly VunuClothesView? UnitView;

    public VunuPlacerClothesNew(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        // Null when the view is of another type; ReOrder then returns early and RenderOrder stays
        // as it was.
        UnitView = base.UnitView as VunuClothesView;
    }

    public override EPlacerType PlacerType => EPlacerType.RoleClothes;

    /// <summary>
    /// The base turns false once PlacerHolder is set; this stays true on a holder.
    /// </summary>
    public override bool IsStoredInSceneUnits => true;

    public override bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot) => RoleFirstCheck(hits, out holdRoot);

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (UnitView is null) return;
        UnitView.ReOrder(baseOrder, ifSaveOrder);
        if (ifSaveOrder) RenderOrder = UnitView.RenderOrder;
    }
}
