using Game.Scene;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>A character of the role bar: its unit and its role row.</summary>
public readonly record struct DVunuRole
{
    public VunuBehaviourDecoratorBase? VunuRole { get; }
    public vunuRoleItem? vunuRoleCfg { get; }

    /// <summary>A character coming back from a scene: its row is the one its role-holder layer holds.</summary>
    public DVunuRole(VunuBehaviourDecoratorBase role)
    {
        VunuRole = role;
        vunuRoleCfg = role.GetTargetBehaviourDecorator<Behaviours.VunuHolderRoleNew>()?.VunuRoleCfg;
    }

    /// <summary>A character of a role row, taken from the role pool and sorted from order 0.</summary>
    public DVunuRole(vunuRoleItem row)
    {
        vunuRoleCfg = row;
        VunuRole = VunuRolesManager.Instance.GetRolesFromPool(row.id);
        if (VunuRole is not null) VunuRoleItem.ReorderRole(VunuRole, 0);
    }

    public bool IsEmpty => VunuRole is null && vunuRoleCfg is null;
}
