/*
 * Publishes itself in the shared VunuInteractManager as the headquarters door to the training
 * field, and gives the base doorway its target scene id, transfer unit id and transfer position.
 */
using System.Numerics;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The headquarters doorway to the training field.</summary>
[VunuClass]
public class VunuHolderHQTrainningFieldDoor : VunuDoorwayHolder
{
    public const int TARGET_SCENE = 13;
    public const int TRANSFER_UNIT_ID = 11038;
    public static readonly Vector3 TRANSFER_POS = new(22.25f, -3.0f, 10f);

    public VunuHolderHQTrainningFieldDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.HQTrainningFieldDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.HQTrainningFieldDoor = this;
    /// <summary>
    /// The cast gives null when the slot is empty or holds an object of another type, so callers
    /// must accept a missing partner.
    /// </summary>
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.TrainningFiledHQDoor as VunuHolderDecorator;
}
