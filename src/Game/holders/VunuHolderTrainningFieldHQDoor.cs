/*
 * Supplies the scene id, arrival unit, position and manager slots that the inherited door logic
 * uses to move units between the training field and scene 11.
 */
using System.Numerics;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The training field's doorway back to the headquarters.</summary>
[VunuClass]
public class VunuHolderTrainningFieldHQDoor : VunuDoorwayHolder
{
    public const int TARGET_SCENE = 11;
    public const int TRANSFER_UNIT_ID = 13038;
    public static readonly Vector3 TRANSFER_POS = new(-18.85f, -3.25f, 10f);

    public VunuHolderTrainningFieldHQDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.TrainningFieldHQDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    /// <summary>
    /// Called from the base constructor before the valid list is parsed, so ValidUnitDict is not
    /// yet set here.
    /// </summary>
    public override void InitBaseData() => VunuInteractManager.Instance.TrainningFiledHQDoor = this;
    /// <summary>
    /// Null while the slot is empty, in which case an arrival moves nobody.
    /// </summary>
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.HQTrainningFieldDoor as VunuHolderDecorator;
}
