using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The headquarters door to the garage: a routine that shows it closed, waits for a tap, plays the opening
/// and ends once the opening has run to its end. Steps: 0 close, 1 wait, 2 open, 3 opening, 4 open.
/// </summary>
public sealed class HQGarageDoorMotion : MaskedDoorNodes
{
    public enum EDoorState { Invalid = 0, Open = 1, Close = 2 }

    public const string TRIGGER_IDLE = "idle";
    public const string TRIGGER_OPEN = "open";
    /// <summary>The animator state the open trigger leads to; the door is open when it has run to its end.</summary>
    public const string STATE_OPEN = "open";
    public const int TARGET_SCENE = 15;

    private Routine? doorRoutine;
    public int process;
    public EDoorState doorState;

    /// <summary>Finds the door's nodes under <paramref name="unit"/>'s view and starts the routine.</summary>
    public HQGarageDoorMotion(IVunuUnit unit, string owner)
        : base(unit, owner, animator: "", group: "door", frame: "base", tapArea: "collider", leftLeaf: "door/l", rightLeaf: "door/r")
    {
        process = 0;
        doorRoutine = BehaviourHelper.StartRoutine(DoorSteps());
        doorState = EDoorState.Close;
    }

    public bool IsOpenAndStill => process == 4 && doorState == EDoorState.Open;

    /// <summary>Starts the opening when the door waits closed; false otherwise.</summary>
    public bool TryOpenFromTap()
    {
        if (process != 1 || doorState != EDoorState.Close) return false;
        Open();
        return true;
    }

    /// <summary>A write of the state: only Open acts, and only when the door is not open already.</summary>
    public void Write(EDoorState state)
    {
        if (state == EDoorState.Open && doorState != EDoorState.Open) Open();
    }

    private void Open()
    {
        process = 2;
        doorState = EDoorState.Open;
    }

    public void Reset()
    {
        amt_door.SetTrigger(TRIGGER_IDLE);
        process = 0;
        doorState = EDoorState.Close;
        Stop();
        doorRoutine = BehaviourHelper.StartRoutine(DoorSteps());
    }

    public void Stop()
    {
        if (doorRoutine is not null) BehaviourHelper.StopRoutine(doorRoutine);
        doorRoutine = null;
    }

    private IEnumerator DoorSteps()
    {
        while (process < 4)
        {
            switch (process)
            {
                case 0:
                    amt_door.SetTrigger(TRIGGER_IDLE);
                    process = 1;
                    break;
                case 2:
                    amt_door.SetTrigger(TRIGGER_OPEN);
                    process = 3;
                    break;
                case 3:
                    if (amt_door.IsInState(STATE_OPEN) && amt_door.NormalizedTime >= 1f) process = 4;
                    break;
            }
            if (process < 4) yield return null;
        }
    }

    /// <summary>Numbers the frame and the leaves; returns the order the held units start from.</summary>
    public int OrderDoor(int baseOrder)
    {
        spFrame.SortingOrder = baseOrder + 2;
        var last = HolderKit.OrderMasked(sortGroup, spMask, baseOrder + 3, spDoorL, spDoorR);
        spMask.FrontSortingOrder = last + 1;
        return last + 1;
    }

    /// <summary>Leaves the headquarters for the garage behind the loading screen, without the receivers.</summary>
    public static bool SwitchToGarage() => VunuCustomDecoratorBase.SwitchSceneDirectly(TARGET_SCENE);
}
