/*
 * Supplies the base door with its target scene, transfer unit and position, and pairs it with its
 * counterpart through VunuInteractManager, where InitBaseData registers this door.
 */
using System.Numerics;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The dormitory's two-leaf door back to the machine room.</summary>
[VunuClass]
public class VunuHolderDormMachineDoor : VunuHolderMachineDormDoor
{
    /// <summary>
    /// These constants hide the base class's own, so code that works on any door must read the
    /// overridden properties instead.
    /// </summary>
    public new const int TARGET_SCENE = 14;
    public new const int TRANSFER_UNIT_ID = 16092;
    public static readonly new Vector3 TRANSFER_POS = new(6.29f, -3.4f, 10f);

    public VunuHolderDormMachineDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.DormMachineDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.DormMachineDoor = this;
    /// <summary>
    /// The result is null until a counterpart is registered.
    /// </summary>
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.MachineDormDoor as VunuHolderDecorator;
    public override void OpenDoorHandle() => VunuSceneTransfer.Request(TARGET_SCENE, UnitIndex);
}
