/*
 * Only the drop type is set here; both landing hooks stay the empty ones of the base class.
 */
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The dropper of clothes: falls silently.</summary>
[VunuClass]
public sealed class VunuDropperClothes : VunuDropperDecorator
{
    public VunuDropperClothes(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EDropperType DropType => EDropperType.RoleClothes;
}
