/*
 * Handles a door whose opening is played by an animator routine. The first tap starts that routine
 * through ChangeDoorState, and its callback marks the door open; from then on a tap requests the
 * target scene. StateReset shuts the door and makes the first tap count again.
 */
using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The garage's door to the headquarters: the first tap plays its opening, a tap on the open door asks for the headquarters.</summary>
[VunuClass]
public class GarageRightDoor_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, CLose = 1, Open = 2 }

    public const int TARGET_SCENE = 11;
    public const int OPEN_SOUND = 15005;
    public const string TRIGGER_IDLE = "idle";

    public readonly GarageSideDoorNodes Nodes;
    public bool ifDoorOpening;
    private readonly AnimatorDoorOpening opening;
    /// <summary>
    /// Stays CLose while the opening plays; ifDoorOpening tells that phase apart from a door at
    /// rest.
    /// </summary>
    private EDoorState doorState;

    public GarageRightDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        Nodes = new GarageSideDoorNodes(this, "controller " + CustomType);
        ifDoorOpening = false;
        doorState = EDoorState.CLose;
        Nodes.amt_door.SetTrigger(TRIGGER_IDLE);
        // Runs when the opening has finished. Both fields change together, since the scene request
        // needs an open state and no opening under way.
        opening = new AnimatorDoorOpening(Nodes.amt_door, () =>
        {
            ifDoorOpening = false;
            doorState = EDoorState.Open;
        });
        ListenToClicks(OnClickDoorHandle);
    }

    /// <summary>The step of the opening routine.</summary>
    public int process => opening.process;

    public EDoorState DoorState
    {
        get => doorState;
        // Setting Open only starts the opening, and setting CLose does nothing, because
        // ChangeDoorState accepts Open alone.
        set { if (value != doorState && value != EDoorState.Invalid) ChangeDoorState(value); }
    }

    public void OnClickDoorHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        if (ReferenceEquals(gesture.FirstCollider, Nodes.doorCollider) && doorState == EDoorState.CLose)
        {
            ChangeDoorState(EDoorState.Open);
            HolderKit.PlayOnce(OPEN_SOUND);
        }
        else if (doorState == EDoorState.Open && !ifDoorOpening)
        {
            RequestScene(TARGET_SCENE);
        }
    }

    public void ChangeDoorState(EDoorState state)
    {
        if (state != EDoorState.Open || ifDoorOpening) return;
        ifDoorOpening = true;
        opening.Begin();
    }

    /// <summary>Closes the door; an opening under way is stopped, so it cannot finish as open afterwards.</summary>
    public override void StateReset()
    {
        opening.Shut(TRIGGER_IDLE);
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var last = Nodes.Order(baseOrder);
        // The mask's front order lies one above the value returned by Order, so it follows
        // whatever orders the nodes were given.
        Nodes.spMask.FrontSortingOrder = last + 1;
        SaveRenderOrder(baseOrder, baseOrder + 6, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Stops an opening under way, so its callback does not run on a disposed door.
        opening.Stop();
    }
}
