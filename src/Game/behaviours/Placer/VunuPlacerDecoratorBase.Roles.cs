using Engine;
using Game.Scene;

namespace Game.Behaviours;

public abstract partial class VunuPlacerDecoratorBase
{
    /// <summary>The body of a character layer, when its view is a character view.</summary>
    public static IBody? BodyOf(VunuHolderRoleNew role) => ((role as IVunuUnit)?.UnitView as VunuRoleView)?.MainBody;

    /// <summary>The first character built whose body colliders include the hit's collider.</summary>
    public virtual bool PutOnRoleCheck(RaycastHit2D hit, out VunuHolderRoleNew? role)
    {
        role = null;
        if (hit.Collider is null) return false;
        foreach (var r in VunuHolderRoleNew.AllRoles)
        {
            if (BodyOf(r)?.ColliderTypeDict.ContainsKey(hit.Collider) != true) continue;
            role = r;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Hit by hit, a character's body or else a holder is the target; the first target found is asked
    /// and its answer stands, whatever lies behind it.
    /// </summary>
    protected bool RoleFirstCheck(List<RaycastHit2D> hits, out Transform? holdRoot)
    {
        holdRoot = null;
        foreach (var hit in hits)
        {
            VunuHolderDecorator? target = null;
            if (PutOnRoleCheck(hit, out var role)) target = role as VunuHolderDecorator;
            else if (GetHolderFilterCondition(hit, out var holder)) target = holder;
            else continue;
            return target is not null && TryPutOn(target, hit, out holdRoot);
        }
        return false;
    }
}
