/*
 * Runs a door that rises on the first tap and leads to another scene on a later one. The
 * constructor finds the nodes, sets the alarm idle and leaves the door closed. A tap on the click
 * collider goes to ChangeDoorState while the door is closed, and to RequestScene once it is open.
 * The tween's completion callback is what turns the state to open, and StateReset is the way back
 * to closed.
 */
using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The hangar's door to the machine room: the first tap raises it under a flashing alarm, a tap on the raised door asks for the machine room.</summary>
[VunuClass]
public class HelicopterDoor_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, CLose = 1, Open = 2 }

    public const float DB_FADE_TIME = 0f;
    public const int TARGET_SCENE = 14;
    public const int OPEN_SOUND = 12012;
    public const string ANIM_IDLE = "hd";
    public const string ANIM_ALERT = "dj_1";
    public float OPEN_DOOR_POS = 10.4f;
    public float OPEN_DOOR_TIME = 2f;

    public readonly Transform trsDoor;
    public readonly SpriteRenderer spDoor;
    public readonly Collider2D ClickCollider;
    public readonly Armature db_alert;
    public Tween? doorTweener;
    /// <summary>
    /// True only while the door rises; doorState still reads CLose during that time.
    /// </summary>
    public bool ifDoorOpening;
    private EDoorState doorState;

    public HelicopterDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        trsDoor = FindNode("door");
        spDoor = FindNode<SpriteRenderer>("door");
        ClickCollider = FindNode<Collider2D>("collider");
        db_alert = FindNode<Armature>("jingbao2");
        db_alert.FadeIn(ANIM_IDLE, DB_FADE_TIME);
        ListenToClicks(OnClickDoorHandle);
        doorState = EDoorState.CLose;
    }

    public EDoorState DoorState
    {
        get => doorState;
        // Only a change to Open has an effect here, because ChangeDoorState ignores other values;
        // closing goes through StateReset.
        set { if (value != doorState && value != EDoorState.Invalid) ChangeDoorState(value); }
    }

    public void OnClickDoorHandle(VunuGesture gesture)
    {
        if (!IsOwnGestureOn(gesture, ClickCollider)) return;
        if (doorState == EDoorState.Open)
        {
            if (!ifDoorOpening) RequestScene(TARGET_SCENE);
        }
        else if (doorState == EDoorState.CLose)
        {
            ChangeDoorState(EDoorState.Open);
        }
    }

    public void ChangeDoorState(EDoorState state)
    {
        // During the two-second rise the state is still closed, so a second tap gets this far; the
        // flag keeps it from starting another tween and sound.
        if (state != EDoorState.Open || ifDoorOpening) return;
        db_alert.FadeIn(ANIM_ALERT, DB_FADE_TIME);
        ifDoorOpening = true;
        doorTweener = trsDoor.TweenLocalMoveY(OPEN_DOOR_POS, OPEN_DOOR_TIME).SetEase(Ease.Linear)
            .OnStart(() => trsDoor.LocalPosition = System.Numerics.Vector3.Zero)
            .OnComplete(() =>
            {
                ifDoorOpening = false;
                // Set at the end of the rise and not at the tap, so a tap on a half-raised door
                // cannot ask for the scene.
                doorState = EDoorState.Open;
                doorTweener = null;
                db_alert.FadeIn(ANIM_IDLE, DB_FADE_TIME);
            });
        HolderKit.PlayOnce(OPEN_SOUND);
    }

    public override void StateReset()
    {
        trsDoor.LocalPosition = System.Numerics.Vector3.Zero;
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
        // A tween left running would go on lifting the door and then mark it open after the reset.
        KillTween(ref doorTweener);
        db_alert.Play(ANIM_IDLE);
    }

    public override void Dispose()
    {
        base.Dispose();
        KillTween(ref doorTweener);
    }
}
