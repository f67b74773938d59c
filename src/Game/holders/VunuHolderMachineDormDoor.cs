/*
 * Puts a two-leaf door in front of a scene request and leaves the leaves' state and movement to
 * TwoLeafDoorNodes. The first tap on the click collider asks Nodes to open; a tap while Nodes
 * reports Open requests the target scene. IsPassable, DoorState and the click handler read that
 * same Nodes state, so no second copy has to be kept in step.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The machine room's two-leaf door to the dormitory: a tap opens it, a tap on the open door goes through.</summary>
[VunuClass]
public class VunuHolderMachineDormDoor : VunuTransferDoorHolder
{
    public const int TARGET_SCENE = 16;
    public const int TRANSFER_UNIT_ID = 14038;
    public static readonly Vector3 TRANSFER_POS = new(-11.95f, -3.2f, 10f);

    public readonly TwoLeafDoorNodes Nodes;

    public VunuHolderMachineDormDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        Nodes = new TwoLeafDoorNodes(this, "door " + HolderType);
    }

    public override EHolderType HolderType => EHolderType.MachineDormDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.MachineDormDoor = this;
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.DormMachineDoor as VunuHolderDecorator;

    public override bool IsPassable => Nodes.doorState == TwoLeafDoorNodes.EDoorState.Open;

    public TwoLeafDoorNodes.EDoorState DoorState
    {
        get => Nodes.DoorState;
        set => Nodes.DoorState = value;
    }

    /// <summary>Asks for the scene behind the door.</summary>
    public virtual void OpenDoorHandle() => VunuSceneTransfer.Request(TargetSceneId, UnitIndex);

    /// <summary>
    /// Shares OpenDoorHandle with the tap path, so an override of that method changes both ways
    /// through the door.
    /// </summary>
    public override void GoThrough() => OpenDoorHandle();

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(HitCollider(current), Nodes.ClickCollider);

    protected override void OnDoorClick(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex) || !ReferenceEquals(gesture.FirstCollider, Nodes.ClickCollider)) return;
        // A state other than Open leads to an open request, so passing through takes a tap made
        // after the door has reached Open.
        if (Nodes.doorState == TwoLeafDoorNodes.EDoorState.Open) OpenDoorHandle();
        else Nodes.ChangeDoorState(TwoLeafDoorNodes.EDoorState.Open);
    }

    public override void StateReset()
    {
        Nodes.Close();
    }

    /// <summary>
    /// Stacks the parts from back to front. With baseOrder 10 the door base gets 12, the banner 13,
    /// the left leaf 14 and the right leaf 15; held units are then ordered from 15.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        Nodes.spDoorBase.SortingOrder = baseOrder + 2;
        Nodes.spBanner.SortingOrder = baseOrder + 3;
        Nodes.spDoor_l.SortingOrder = baseOrder + 4;
        Nodes.spDoor_r.SortingOrder = baseOrder + 5;
        var a = ReOrderHoldedUnits(baseOrder + 5);
        // The saved range starts at baseOrder + 1 and ends at the value returned for the held
        // units; without ifSaveOrder the earlier RenderOrder stays.
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, a);
    }
}
