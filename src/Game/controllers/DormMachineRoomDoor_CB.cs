using Game.Scene;

namespace Game.Controllers;

/// <summary>The dormitory's tap-only two-leaf door back to the machine room.</summary>
[VunuClass]
public class DormMachineRoomDoor_CB : MachineroomDormDoor_CB
{
    public new const int TARGET_SCENE = 14;

    public DormMachineRoomDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId) { }

    public override void OpenDoorHandle() => RequestScene(TARGET_SCENE);
}
