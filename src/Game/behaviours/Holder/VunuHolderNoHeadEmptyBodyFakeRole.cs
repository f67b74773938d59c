/*
 * Dresses a mannequin in clothes alone: a given item is used only when aimed at the whole body and
 * flagged as clothes, so head wear is ignored, and a touch can select the mannequin only while
 * Clothes is filled.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A headless mannequin: wears clothes only.</summary>
[VunuClass]
public class VunuHolderNoHeadEmptyBodyFakeRole : VunuHolderFakeRoleNew
{
    public VunuHolderNoHeadEmptyBodyFakeRole(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.NoHeadEmptyBodyFakeRole;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        Clothes is not null;

    public override void SetPlacerOnRoleHandle(CEvent e)
    {
        if (!TryTakeItem(e, out var item, out var part, out var ifEffect) || part != EBodyColliderType.WholeBody || !item.ifClothes) return;
        // Must come first: PutOnClothes returns without doing anything while Clothes is still
        // filled.
        TakeOffClothes(true);
        PutOnClothes(item, ifEffect);
    }
}
