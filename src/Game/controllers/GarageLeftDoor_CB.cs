/*
 * Opens a roller door by tweening its local height. A tap on the button goes through the DoorState
 * setter to ChangeDoorState, which starts the tween and the sound. The state turns to Open only
 * when the tween completes, and the event is raised then. StateReset is the way back to closed.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The garage's roller door in front of the fire truck: a tap on its button raises it once, then it tells the truck.</summary>
[VunuClass]
public class GarageLeftDoor_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, CLose = 1, Open = 2 }

    /// <summary>
    /// Local height of the raised door; covered in 1.3 seconds at linear speed, about 5.7 units per
    /// second.
    /// </summary>
    public const float OPEN_DOOR_POS = 7.4f;
    public const float OPEN_DOOR_TIME = 1.3f;
    public const int OPEN_SOUND = 12012;

    public readonly SpriteRenderer spDoor;
    public readonly Transform trsDoor;
    public readonly SpriteRenderer spDoorCover;
    public readonly SpriteRenderer spDoorCover2;
    public readonly SpriteRenderer spButton;
    public readonly Collider2D btnCollider;
    private Tween? doorTweener;
    public bool ifDoorOpening;
    private EDoorState doorState;

    public GarageLeftDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spDoor = FindNode<SpriteRenderer>("door");
        trsDoor = spDoor.Transform;
        spDoorCover = FindNode<SpriteRenderer>("cover");
        spDoorCover2 = FindNode<SpriteRenderer>("cover2");
        spButton = FindNode<SpriteRenderer>("button");
        btnCollider = FindNode<Collider2D>("button");
        ListenToClicks(OnClickHandle);
        doorState = EDoorState.CLose;
    }

    public EDoorState DoorState
    {
        get => doorState;
        set
        {
            // Does not store the value: reading DoorState right after setting Open still gives
            // CLose, until the tween has completed.
            if (value != EDoorState.Invalid && value != doorState) ChangeDoorState(value);
        }
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        // A second tap while the door is rising passes this check, as the state is still CLose;
        // ifDoorOpening stops it in ChangeDoorState.
        if (!IsOwnGestureOn(gesture, btnCollider) || doorState != EDoorState.CLose) return;
        DoorState = EDoorState.Open;
    }

    /// <summary>Raises the door; only opening exists, and not twice at once.</summary>
    public void ChangeDoorState(EDoorState state)
    {
        if (state != EDoorState.Open || ifDoorOpening) return;
        ifDoorOpening = true;
        doorTweener = trsDoor.TweenLocalMoveY(OPEN_DOOR_POS, OPEN_DOOR_TIME)
            .SetEase(Ease.Linear)
            .OnStart(() => trsDoor.LocalPosition = Vector3.Zero)
            .OnComplete(() =>
            {
                doorTweener = null;
                ifDoorOpening = false;
                // Writes the field, not the property: ifDoorOpening is already false here, so the
                // setter would start a second opening.
                doorState = EDoorState.Open;
                // Raised last, so a listener that reads DoorState finds Open.
                GameEventDispatcher.Instance?.Raise(GameEvents.GARAGE_LEFT_DOOR_STATE_UPDATE, true);
            });
        HolderKit.PlayOnce(OPEN_SOUND);
    }

    public override void StateReset()
    {
        doorState = EDoorState.CLose;
        // The tween is killed before the position is reset; left running, it would lift the door
        // again and report it as open.
        KillTween(ref doorTweener);
        ifDoorOpening = false;
        trsDoor.LocalPosition = Vector3.Zero;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // The door is lowest and the button on top: a base of 10 gives door 12, cover2 13, cover
        // 14 and button 15.
        spDoor.SortingOrder = baseOrder + 2;
        spDoorCover2.SortingOrder = baseOrder + 3;
        spDoorCover.SortingOrder = baseOrder + 4;
        spButton.SortingOrder = baseOrder + 5;
        SaveRenderOrder(baseOrder, baseOrder + 5, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        KillTween(ref doorTweener);
    }
}
