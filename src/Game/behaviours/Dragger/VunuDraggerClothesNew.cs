using Game.Scene;

namespace Game.Behaviours;

/// <summary>The dragger of clothes; the clothes placer finds it by its kind.</summary>
[VunuClass]
public sealed class VunuDraggerClothesNew : VunuDraggerDecorator
{
    public VunuDraggerClothesNew(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.ClothesDragger;
}
