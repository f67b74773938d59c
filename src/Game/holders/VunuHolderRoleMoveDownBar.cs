/*
 * Supplies the dormitory pole's scene, sound, node name and manager slots, while the base class
 * runs the slide, the scene request and the arrival with them.
 */
using System.Numerics;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The dormitory's pole: a character slides down it to its end and is carried to the garage.</summary>
[VunuClass]
public class VunuHolderRoleMoveDownBar : VunuHolderRoleMoveUpBar
{
    /// <summary>
    /// Caches the arrival unit; a search that finds nothing leaves null, so the next read searches
    /// again.
    /// </summary>
    private IVunuUnit? transferUnit;

    public VunuHolderRoleMoveDownBar(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.Dorm_VerticalBar_MoveDown;

    protected override string HangNodeName => "y2";

    public override Vector3 TransferPos => TRANSFER_POS;

    public override IVunuUnit? TransferUnit => transferUnit ??= VunuSceneTransfer.FindUnit(16092);

    /// <summary>
    /// Runs inside the base constructor, before this class's constructor body.
    /// </summary>
    public override void InitState() => VunuInteractManager.Instance.DormDownBar = this;

    public override VunuHolderDecorator? GetOtherBar() => VunuInteractManager.Instance.GarageUpBar as VunuHolderDecorator;

    protected override int SlideSound => 14007;

    public override int TargetSceneId => 15;
}
