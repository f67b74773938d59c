using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A dress-up mannequin: wears head wear and clothes, has no hands or mouth, and dresses without any effect.</summary>
[VunuClass]
public class VunuHolderFakeRoleNew : VunuHolderRoleNew
{
    public VunuHolderFakeRoleNew(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.FakeRoleHolder;

    /// <summary>An undressed mannequin ignores touches; a dressed one answers any of its hits.</summary>
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        Headwear is not null || Clothes is not null;

    public override void InitRoleViewCallbacks()
    {
        var body = RoleUnitView?.MainBody;
        if (body is not null) body.HeadwearReorderAct = ReorderHeadwear;
    }

    public override void SetPlacerOnRoleHandle(CEvent e)
    {
        if (!TryTakeItem(e, out var item, out var part, out var ifEffect) || part != EBodyColliderType.WholeBody) return;
        WearWholeBody(item, ifEffect);
    }

    public override void PutOnClothesFinishHandle(bool ifEffect) { }

    public override void PutOnHeadwearFinishHandle(bool ifEffect) { }

    public override void CheckHandheldApproachingHandle(CEvent e) { }
}
