namespace Game.Behaviours;

/// <summary>The headless mannequin: a touch takes its clothes off; with no holder slots yet it counts as bare.</summary>
[VunuClass]
public sealed class VunuDraggerNoHeadEmptyBody : VunuDraggerFakeRole
{
    public VunuDraggerNoHeadEmptyBody(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.EmptyBodyNoHeadFakeRole;
}
