using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The machine room's end of the lift: the same lift, going to the headquarters, with no floor sprite.</summary>
[VunuClass]
public class VunuHolderMachineroomHQLift : HQMachineroomLift
{
    public VunuHolderMachineroomHQLift(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        VunuInteractManager.Instance.MachineroomLift = this;
    }

    public override EHolderType HolderType => EHolderType.Machineroom_HQ_Lift_Holder;

    public override int TargetSceneId => 11;

    public override void LoadFloor() { }

    public override void InitBaseInfo() => VunuInteractManager.Instance.MachineroomLift = this;

    public override VunuHolderDecorator? GetCopyData() => VunuInteractManager.Instance.HQLift as VunuHolderDecorator;

    protected override HQMachineroomLift? Partner => VunuInteractManager.Instance.HQLift as HQMachineroomLift;
}
