using Game.Scene;

namespace Game.Behaviours;

/// <summary>The plain placer: lands on the first holder under the finger that takes it.</summary>
[VunuClass]
public class VunuPlacerNormal : VunuPlacerDecoratorBase
{
    public VunuPlacerNormal(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EPlacerType PlacerType => EPlacerType.Normal;
}
