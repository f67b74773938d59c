using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A hand-held item: offered to a character under the finger before any holder.</summary>
[VunuClass]
public class VunuPlacerRoleHandheld : VunuPlacerDecoratorBase
{
    public VunuPlacerRoleHandheld(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EPlacerType PlacerType => EPlacerType.RoleHandable;

    public override bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot) => RoleFirstCheck(hits, out holdRoot);
}
