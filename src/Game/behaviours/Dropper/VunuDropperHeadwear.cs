using Game.Scene;

namespace Game.Behaviours;

/// <summary>The dropper of head wear: falls silently.</summary>
[VunuClass]
public sealed class VunuDropperHeadwear : VunuDropperDecorator
{
    public VunuDropperHeadwear(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EDropperType DropType => EDropperType.RoleHeadwear;
}
