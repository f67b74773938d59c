/*
 * Leaves the door's state, animation and scene switch to an HQGarageDoorMotion and connects it to
 * the holder interface. A tap goes to OnDoorClick, which asks Motion whether the door is open and
 * at rest, then either switches scene or lets Motion try to open. The door registers itself in
 * VunuInteractManager, from which it also reads the garage door. No door state is stored in this
 * class, so reads and writes have to go through Motion.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The headquarters door to the garage: the first tap plays its opening, a tap or a role put on the open
/// door switches to the garage straight away.
/// </summary>
[VunuClass]
public class VunuHolderHQGarageDoor : VunuTransferDoorHolder
{
    public const int TRANSFER_UNIT_ID = 11038;
    public static readonly Vector3 TRANSFER_POS = new(-9.8f, -3.0f, 10f);

    /// <summary>The door's nodes and its routine.</summary>
    public readonly HQGarageDoorMotion Motion;

    public VunuHolderHQGarageDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) =>
        Motion = new HQGarageDoorMotion(this, "door " + HolderType);

    public override EHolderType HolderType => EHolderType.HQGarageDoorHolder;
    public override int TargetSceneId => HQGarageDoorMotion.TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.HQGarageDoor = this;
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.GarageHQDoor as VunuHolderDecorator;

    /// <summary>
    /// Open alone is not enough: while the door still moves this is false, and OnDoorClick does not
    /// go through.
    /// </summary>
    public override bool IsPassable => Motion.IsOpenAndStill;

    public HQGarageDoorMotion.EDoorState DoorState
    {
        get => Motion.doorState;
        // The setter and ChangeDoorState share Motion.Write, so both ways of setting the state
        // have the same effect.
        set => Motion.Write(value);
    }

    public void ChangeDoorState(HQGarageDoorMotion.EDoorState state) => Motion.Write(state);

    public override void GoThrough() => HQGarageDoorMotion.SwitchToGarage();

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(HitCollider(current), Motion.doorCollider);

    protected override void OnDoorClick(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex)) return;
        if (Motion.IsOpenAndStill) GoThrough();
        else Motion.TryOpenFromTap();
    }

    public override void StateReset() => Motion.Reset();

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var a = ReOrderHoldedUnits(Motion.OrderDoor(baseOrder));
        // The cover is drawn one above the last held unit, so whatever is put on the door appears
        // behind it.
        Motion.spCover.SortingOrder = a + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, a + 1);
    }

    public override void Dispose()
    {
        base.Dispose();
        Motion.Stop();
    }
}
