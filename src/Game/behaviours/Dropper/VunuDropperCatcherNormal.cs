using Game.Scene;

namespace Game.Behaviours;

/// <summary>The plain catcher of floors, shelves and tables.</summary>
[VunuClass]
public sealed class VunuDropperCatcherNormal : VunuDropperCatcherBehaviourDecoratorBase
{
    public VunuDropperCatcherNormal(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId) { }
}
