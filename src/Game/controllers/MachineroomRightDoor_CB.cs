/*
 * Runs a shutter with two tap targets: a button that rolls it up and a doorway that leads to
 * another scene. ClickHandle picks the action from doorState and the collider that was hit first.
 * ChangeDoorState starts the button animation, the tween and the sound, and the tween's completion
 * callback marks the door open. StateReset returns everything to closed, and Dispose kills a tween
 * still running.
 */
using System.Numerics;
using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The machine room's shutter to the aeroplane hangar: the button rolls the shutter up, and a tap on the
/// fully open doorway asks for the hangar.
/// </summary>
[VunuClass]
public class MachineroomRightDoor_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, CLose = 1, Open = 2 }

    public const int TARGET_SCENE = 12;
    public const int OPEN_SOUND = 12012;
    public const float OPEN_DOOR_POS = 10.4f;
    public const float OPEN_DOOR_TIME = 2f;

    public readonly ShutterDoorNodes Nodes;
    public Tween? doorTweener;
    /// <summary>
    /// Separates a rolling shutter from a resting one, as doorState stays CLose until the roll is
    /// complete.
    /// </summary>
    public bool ifDoorOpening;
    public EDoorState doorState;

    public MachineroomRightDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        Nodes = new ShutterDoorNodes(this, "controller " + CustomType);
        ListenToClicks(ClickHandle);
        Nodes.anim_btn.SetTrigger(ShutterDoorNodes.TRIGGER_IDLE);
        doorState = EDoorState.CLose;
    }

    private void ClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        // Each collider works in one state only: the button does nothing once the door is open,
        // and the doorway does nothing before that.
        if (doorState == EDoorState.CLose && ReferenceEquals(gesture.FirstCollider, Nodes.btnCollider))
            ChangeDoorState(EDoorState.Open);
        else if (doorState == EDoorState.Open && !ifDoorOpening && ReferenceEquals(gesture.FirstCollider, Nodes.doorCollider))
            RequestScene(TARGET_SCENE);
    }

    /// <summary>Rolls the shutter up; the state turns open only when it is all the way up.</summary>
    public void ChangeDoorState(EDoorState state)
    {
        // Only opening is handled here. A further press during the roll passes the state test in
        // ClickHandle and is stopped by the flag.
        if (state != EDoorState.Open || ifDoorOpening) return;
        Nodes.anim_btn.SetTrigger(ShutterDoorNodes.TRIGGER_BUBBLE);
        ifDoorOpening = true;
        // The completion callback leaves the finished tween in the field, so an old one is dropped
        // before the field is reused.
        KillTween(ref doorTweener);
        doorTweener = Nodes.trsDoor.TweenLocalMoveY(OPEN_DOOR_POS, OPEN_DOOR_TIME).SetEase(Ease.Linear)
            .OnStart(() => Nodes.trsDoor.LocalPosition = Vector3.Zero)
            .OnComplete(() =>
            {
                ifDoorOpening = false;
                doorState = EDoorState.Open;
            });
        HolderKit.PlayOnce(OPEN_SOUND);
    }

    public override void StateReset()
    {
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
        // Killed before the shutter is put back, so that the tween can neither move it again nor
        // mark it open later.
        KillTween(ref doorTweener);
        Nodes.trsDoor.LocalPosition = Vector3.Zero;
        Nodes.anim_btn.SetTrigger(ShutterDoorNodes.TRIGGER_IDLE);
    }

    public override void Dispose()
    {
        base.Dispose();
        KillTween(ref doorTweener);
    }
}
