/*
 * Gives the sliding-door base this door's nodes, its target scene and its alarm animations. A tap
 * reaches OnDoorClick, which goes through a passable door or starts opening a closed one; the
 * overridden hooks switch the armature to the alert when opening starts and back to idle once the
 * door has opened or closed. The door and its counterpart find each other through
 * VunuInteractManager.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The hangar's sliding door to the machine room, with its alarm light flashing while it opens.</summary>
[VunuClass]
public class VunuHolderAeroplaneMachineDoor : VunuSlidingDoorHolder
{
    public const int TARGET_SCENE = 14;
    public const int TRANSFER_UNIT_ID = 12010;
    /// <summary>
    /// With no fade time, the armature changes animation at once instead of blending.
    /// </summary>
    public const float DB_FADE_TIME = 0f;
    public const string ANIM_IDLE = "hd";
    public const string ANIM_ALERT = "dj_1";
    public static readonly Vector3 TRANSFER_POS = new(-10.05f, -3.2f, 10f);

    private readonly Transform _trsDoor;
    private readonly SpriteRenderer _spDoor;
    public readonly Collider2D ClickCollider;
    public readonly Armature db_alert;

    public VunuHolderAeroplaneMachineDoor(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        _trsDoor = Node("door");
        _spDoor = Node<SpriteRenderer>("door");
        ClickCollider = Node<Collider2D>("collider");
        db_alert = Node<Armature>("jingbao2");
        // The starting state: shut, not moving, alarm idle.
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
        db_alert.FadeIn(ANIM_IDLE, DB_FADE_TIME, -1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
    }

    /// <summary>
    /// Returns a field that is filled only after the base constructor has finished, so it is still
    /// null during that constructor.
    /// </summary>
    protected override Transform trsDoor => _trsDoor;
    protected override SpriteRenderer spDoor => _spDoor;

    public override EHolderType HolderType => EHolderType.AeroplaneMachineDoor;
    public override int TargetSceneId => TARGET_SCENE;
    public override int TransferUnitId => TRANSFER_UNIT_ID;
    public override Vector3 TransferPos => TRANSFER_POS;
    public override void InitBaseData() => VunuInteractManager.Instance.AeroplaneMachineDoor = this;
    public override VunuHolderDecorator? GetOtherDoor() => VunuInteractManager.Instance.MachineAeroplaneDoor as VunuHolderDecorator;

    protected override void OnOpeningStarted() => db_alert.FadeIn(ANIM_ALERT, DB_FADE_TIME, -1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
    protected override void OnOpened() => db_alert.FadeIn(ANIM_IDLE, DB_FADE_TIME, -1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
    protected override void OnClosed() => db_alert.Play(ANIM_IDLE, -1);

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(HitCollider(current), ClickCollider);

    protected override void OnDoorClick(VunuGesture gesture)
    {
        // Both tests are needed: the tap must hit this unit first, and hit it on the click area
        // rather than another of its colliders.
        if (!gesture.FirstHitIs(UnitIndex) || !ReferenceEquals(gesture.FirstCollider, ClickCollider)) return;
        // Passability is tested first, so a tap goes through whenever it can. A door that is
        // neither passable nor closed ignores the tap, which keeps a running opening from being
        // started again.
        if (IsPassable) GoThrough();
        else if (doorState == EDoorState.CLose) ChangeDoorState(EDoorState.Open);
    }
}
