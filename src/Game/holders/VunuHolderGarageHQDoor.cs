/*
 * Adapts the shared opening-door logic to the garage end of the passage. A tap reaches
 * OnDoorClick, which either opens a closed door with a sound or goes through a passable one;
 * BeginOpening hands the animation to an AnimatorDoorOpening, which is given Opened as its
 * callback. InitBaseData registers the door in VunuInteractManager, where the headquarters door
 * looks up its counterpart, and GetOtherDoor reads that one back the same way.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The garage door to the headquarters: a tap on it plays its opening; once open, a tap or a role goes through.</summary>
[VunuClass]
public class VunuHolderGarageHQDoor : VunuOpeningDoorHolder
{
    public const int TARGET_SCENE = 11;
    public const int TRANSFER_UNIT_ID = 15040;
    public const int OPEN_AUDIO_ID = 15005;
    public const string TRIGGER_IDLE = "idle";
    public static readonly Vector3 TRANSFER_POS = new(21.41f, -3.23f, 10f);

    public readonly GarageSideDoorNodes Nodes;
    private readonly AnimatorDoorOpening opening;

    public VunuHolderGarageHQDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        Nodes = new GarageSideDoorNodes(this, "garage door");
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
        Nodes.amt_door.SetTrigger(TRIGGER_IDLE);
        // Needs the animator, so it is built after Nodes.
        opening = new AnimatorDoorOpening(Nodes.amt_door, Opened);
    }

    public int process => opening.process;

    public override EHolderType HolderType => EHolderType.GarageHQDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.GarageHQDoor = this;
    /// <summary>
    /// Null until the headquarters door has registered itself, so callers must allow for a missing
    /// counterpart.
    /// </summary>
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.HQGarageDoor as VunuHolderDecorator;

    protected override void BeginOpening()
    {
        // Raised before the animation begins, so the door already counts as opening when Begin
        // runs.
        ifDoorOpening = true;
        opening.Begin();
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(HitCollider(current), Nodes.doorCollider);

    protected override void OnDoorClick(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex)) return;
        // The tap that opens the door ends here; going through takes a further tap, once
        // IsPassable holds.
        if (ReferenceEquals(gesture.FirstCollider, Nodes.doorCollider) && doorState == EDoorState.CLose)
        {
            ChangeDoorState(EDoorState.Open);
            PlaySound(OPEN_AUDIO_ID);
        }
        else if (IsPassable)
        {
            GoThrough();
        }
    }

    /// <summary>Closes the door; an opening still under way stops with it, so the door never comes back open by itself.</summary>
    public override void StateReset()
    {
        // The running opening is shut before the door is marked closed, so its callback cannot
        // come after Closed and undo it.
        opening.Shut(TRIGGER_IDLE);
        Closed();
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var last = Nodes.Order(baseOrder);
        var a = ReOrderHoldedUnits(last);
        // The mask's front order goes one above the held units; with a last held order of 20 it is
        // 21, which also ends the saved range.
        Nodes.spMask.FrontSortingOrder = a + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, a + 1);
    }

    public override void Dispose()
    {
        base.Dispose();
        opening.Stop();
    }
}
