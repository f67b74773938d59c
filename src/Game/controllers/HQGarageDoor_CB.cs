/*
 * Turns taps into calls on an HQGarageDoorMotion, which holds the door's state and nodes. A tap on
 * this unit switches to the garage if the motion reports the door open and still; otherwise the
 * motion is asked to open. State reset and disposal are passed on to the motion as well.
 */
using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The headquarters door to the garage as a tap-only door: a tap opens it, the next switches to the garage.</summary>
[VunuClass]
public class HQGarageDoor_CB : VunuCustomDecoratorBase
{
    /// <summary>The door's nodes and its routine.</summary>
    public readonly HQGarageDoorMotion Motion;

    public HQGarageDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        Motion = new HQGarageDoorMotion(this, "controller " + CustomType);
        ListenToClicks(ClickHandle);
    }

    public HQGarageDoorMotion.EDoorState DoorState
    {
        get => Motion.doorState;
        set => Motion.Write(value);
    }

    public void ChangeDoorState(HQGarageDoorMotion.EDoorState state) => Motion.Write(state);

    private void ClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        if (Motion.IsOpenAndStill) HQGarageDoorMotion.SwitchToGarage();
        else Motion.TryOpenFromTap();
    }

    public override void StateReset() => Motion.Reset();

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // The cover goes one above the order that OrderDoor returns, so the door has to be ordered
        // first.
        Motion.spCover.SortingOrder = Motion.OrderDoor(baseOrder) + 1;
        SaveRenderOrder(baseOrder, baseOrder + 7, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        Motion.Stop();
    }
}
