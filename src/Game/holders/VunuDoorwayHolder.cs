using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>An open doorway: no door, always passable; every tap on it asks for the other scene.</summary>
public abstract class VunuDoorwayHolder : VunuTransferDoorHolder
{
    protected VunuDoorwayHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override bool IsPassable => true;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => true;

    protected override void OnDoorClick(VunuGesture gesture)
    {
        if (gesture.FirstHitIs(UnitIndex)) GoThrough();
    }

    /// <summary>The doorway's picture takes the first order of its place, the units it holds the ones after.</summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var img = UnitView?.TrsVunu?.Find("img")?.SceneObject.GetComponent<SpriteRenderer>();
        if (img is not null) img.SortingOrder = baseOrder + 1;
        var a = ReOrderHoldedUnits(baseOrder + 1);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, a);
    }
}
