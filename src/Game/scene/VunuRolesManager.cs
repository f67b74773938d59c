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
    // characters built behind a loading screen before they were asked for, parked as the pool parks its own
    private readonly Dictionary<int, VunuBehaviourDecoratorBase> _builtAhead = new();

    public VunuRolesManager()
    {
        var root = new SceneObject(ROLE_POOL_ROOT_NAME);
        RolePoolRoot = root.Transform;
        RolePoolRoot.Position = ROLE_POOL_ROOT_POS;
        root.SetActive(false);
    }

    /// <summary>The parked character of a role id, else one built ahead, else a newly built one (not registered).</summary>
    public VunuBehaviourDecoratorBase? GetRolesFromPool(int vunuRoleCfgId)
    {
        if (AllVunuRoles.TryGetValue(vunuRoleCfgId, out var parked)) return parked;
        if (_builtAhead.Remove(vunuRoleCfgId, out var ahead)) return ahead;
        return Build(vunuRoleCfgId);
    }

    /// <summary>
    /// Builds the character of a role id now, parked and not registered, so that the next ask for one not in the
    /// pool takes it rather than building it in its frame; nothing when one is parked or built ahead already.
    /// </summary>
    public void BuildAhead(int vunuRoleCfgId)
    {
        if (AllVunuRoles.ContainsKey(vunuRoleCfgId) || _builtAhead.ContainsKey(vunuRoleCfgId)) return;
        if (Build(vunuRoleCfgId) is not { } role) return;
        role.UnitView.TrsVunu?.SetParent(RolePoolRoot, true);
        _builtAhead[vunuRoleCfgId] = role;
    }

    /// <summary>Whether a character of this role id waits, built ahead, for its first ask.</summary>
    public bool IsBuiltAhead(int vunuRoleCfgId) => _builtAhead.ContainsKey(vunuRoleCfgId);

    private static VunuBehaviourDecoratorBase? Build(int vunuRoleCfgId)
    {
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
