using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The machine room's two-leaf door to the dormitory as a tap-only door: a tap opens it, the next asks for the dormitory.</summary>
[VunuClass]
public class MachineroomDormDoor_CB : VunuCustomDecoratorBase
{
    public const int TARGET_SCENE = 16;

    public readonly TwoLeafDoorNodes Nodes;

    public MachineroomDormDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        Nodes = new TwoLeafDoorNodes(this, "controller " + CustomType);
        ListenToClicks(OnClickHandle);
    }

    public TwoLeafDoorNodes.EDoorState DoorState
    {
        get => Nodes.DoorState;
        set => Nodes.DoorState = value;
    }

    /// <summary>Asks for the scene behind the door.</summary>
    public virtual void OpenDoorHandle() => RequestScene(TARGET_SCENE);

    private void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGestureOn(gesture, Nodes.ClickCollider)) return;
        if (Nodes.doorState == TwoLeafDoorNodes.EDoorState.Open) OpenDoorHandle();
        else Nodes.ChangeDoorState(TwoLeafDoorNodes.EDoorState.Open);
    }

    public override void StateReset()
    {
        Nodes.Close();
    }
}
