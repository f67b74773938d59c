using Game.Scene;

namespace Game.Behaviours;

/// <summary>A dragger without additions: cups, tools, food and the other loose things.</summary>
[VunuClass]
public class VunuDraggerNormal : VunuDraggerDecorator
{
    public VunuDraggerNormal(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.Normal;
}
