using System.Numerics;
using Engine;

namespace Game.Behaviours;

/// <summary>
/// An ice-cream cone. It collects a scoop when held over a cream of the ice-cream stand; the stand's creams
/// belong to its controller, which this build does not have yet, so the cone is carried like any item.
/// </summary>
[VunuClass]
public sealed class VunuDraggerIcecreamCone : VunuDraggerDecorator
{
    public const int Validate_Rate = 10;
    public static readonly Vector3 ConePosOffset = new(0, 1, 0);
    private static bool _noStandLogged;

    public VunuDraggerIcecreamCone(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        if (_noStandLogged) return;
        _noStandLogged = true;
        Log.Error("ice-cream cone: no stand creams yet; the cone collects nothing");
    }

    public override EDraggerType DraggerType => EDraggerType.IcecreamDragger;
}
