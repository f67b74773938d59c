using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

/// <summary>The role pool: one character per role id, parked under a hidden node while not shown.</summary>
public sealed class VunuRolesManager : Singleton<VunuRolesManager>
{
    public const string ROLE_POOL_ROOT_NAME = "RolePoolRoot";
    public static readonly Vector3 ROLE_POOL_ROOT_POS = Vector3.One * 1000f;

    public Transform RolePoolRoot;
    public readonly Dictionary<int, VunuBehaviourDecoratorBase> AllVunuRoles = new();

    public VunuRolesManager()
    {
        var root = new SceneObject(ROLE_POOL_ROOT_NAME);
        RolePoolRoot = root.Transform;
        RolePoolRoot.Position = ROLE_POOL_ROOT_POS;
        root.SetActive(false);
    }

    /// <summary>The parked character of a role id, else a newly built one (not registered).</summary>
    public VunuBehaviourDecoratorBase? GetRolesFromPool(int vunuRoleCfgId)
    {
        if (AllVunuRoles.TryGetValue(vunuRoleCfgId, out var parked)) return parked;
        var row = DataManager.Instance.GetVunuRoleItemByID(vunuRoleCfgId);
        if (row is null) return null;
        var unit = VunuInteractUtils.Instance.GenerateNewUnit(row.vunuUnitId, null);
        if (unit is null) return null;
        unit.LoadUnitBaseData();
        if (unit is VunuBehaviourDecoratorBase role) return role;
        Log.Error("role " + vunuRoleCfgId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": unit " +
                  row.vunuUnitId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no behaviour layers");
        return null;
    }

    /// <summary>Registers and parks a character; a character already registered, or a role id already taken, changes nothing.</summary>
    public void RelesaeRoleToPool(VunuBehaviourDecoratorBase? role)
    {
        if (role is null || AllVunuRoles.ContainsValue(role)) return;
        var holder = role.GetTargetBehaviourDecorator<IRoleLayer>();
        if (holder?.VunuRoleCfg is not { } cfg)
        {
            Log.Error("released unit " + (role.VunuUnitCfg?.id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no role-holder layer");
            return;
        }
        if (AllVunuRoles.ContainsKey(cfg.id)) return;
        AllVunuRoles[cfg.id] = role;
        role.UnitView.TrsVunu?.SetParent(RolePoolRoot, true);
    }
}
