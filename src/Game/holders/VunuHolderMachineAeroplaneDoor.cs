/*
 * Drives the door to the hangar from two colliders: the button counts while the door is closed,
 * the door leaf once it is open. A click on the button asks the inherited ChangeDoorState to open,
 * and the inherited hooks switch the button animation between bubble and idle. The nodes come from
 * ShutterDoorNodes, while the state lives in the base class.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The machine room's sliding door to the hangar: its button opens it, the open door lets a role through.</summary>
[VunuClass]
public class VunuHolderMachineAeroplaneDoor : VunuSlidingDoorHolder
{
    public const int TARGET_SCENE = 12;
    public const int TRANSFER_UNIT_ID = 14040;
    public const string TRIGGER_IDLE = ShutterDoorNodes.TRIGGER_IDLE;
    public const string TRIGGER_BUBBLE = ShutterDoorNodes.TRIGGER_BUBBLE;
    public static readonly Vector3 TRANSFER_POS = new(13.02f, -3.2f, 10f);

    public readonly ShutterDoorNodes Nodes;
    public SpriteRenderer spCover => Nodes.spCover;
    public SpriteRenderer spBtn => Nodes.spBtn;
    public SpriteRenderer spLight => Nodes.spLight;
    public SpriteAnimator anim_btn => Nodes.anim_btn;
    public Collider2D btnCollider => Nodes.btnCollider;
    public Collider2D doorCollider => Nodes.doorCollider;

    public VunuHolderMachineAeroplaneDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        // Nodes is null while the base constructor runs, so trsDoor, spDoor and the sp and btn
        // shortcuts can be read only after this assignment.
        Nodes = new ShutterDoorNodes(this, "door " + HolderType);
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
        anim_btn.SetTrigger(TRIGGER_IDLE);
    }

    protected override Transform trsDoor => Nodes.trsDoor;
    protected override SpriteRenderer spDoor => Nodes.spDoor;

    public override EHolderType HolderType => EHolderType.MachineAeroplaneDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.MachineAeroplaneDoor = this;
    /// <summary>
    /// Gives null when the hangar-side door is not registered or is of another type.
    /// </summary>
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.AeroplaneMachineDoor as VunuHolderDecorator;

    protected override void OnOpeningStarted() => anim_btn.SetTrigger(TRIGGER_BUBBLE);
    protected override void OnClosed() => anim_btn.SetTrigger(TRIGGER_IDLE);

    /// <summary>
    /// Mirrors the colliders OnDoorClick accepts: closed takes only the button, open only the door
    /// leaf, and in other states nothing can be selected.
    /// </summary>
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => doorState switch
    {
        EDoorState.CLose => ReferenceEquals(HitCollider(current), btnCollider),
        EDoorState.Open => ReferenceEquals(HitCollider(current), doorCollider),
        _ => false,
    };

    protected override void OnDoorClick(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex)) return;
        // One click does one thing: the click that starts the opening cannot also pass through,
        // because the second test is an else branch and needs another collider.
        if (doorState == EDoorState.CLose && ReferenceEquals(gesture.FirstCollider, btnCollider)) ChangeDoorState(EDoorState.Open);
        else if (IsPassable && ReferenceEquals(gesture.FirstCollider, doorCollider)) GoThrough();
    }
}
