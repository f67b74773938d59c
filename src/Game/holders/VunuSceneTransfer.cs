using System.Globalization;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// What the paired transfer holders (doors, poles) share: the arrival unit and the
/// arrival itself, which takes the first unit the partner in the old scene holds and stands it in this scene.
/// </summary>
public static class VunuSceneTransfer
{
    /// <summary>Roles arrive under the arrival holder's polygon area.</summary>
    public const int ARRIVAL_HOLD_TYPE = 2;

    /// <summary>Asks the scene-change receivers for <paramref name="targetSceneId"/>; true when one of them accepted it.</summary>
    public static bool Request(int targetSceneId, VunuIndex asking) => ChangeSceneEventReceiver_CB.Request(targetSceneId, asking);

    /// <summary>The first unit built so far, in any scene, of configuration <paramref name="unitCfgId"/>.</summary>
    public static IVunuUnit? FindUnit(int unitCfgId)
    {
        foreach (var u in VunuInteractManager.Instance.AllUnitDict.Values)
            if (u.VunuUnitCfg?.id == unitCfgId) return u;
        return null;
    }

    /// <summary>Event 40 names the scene <paramref name="self"/> belongs to.</summary>
    public static bool IsOwnSceneShown(CEvent e, IVunuUnit self) =>
        e.data is int shown && self.UnitInScene is AbsVunuScene own && own.VunuSceneCfg.id == shown;

    /// <summary>
    /// Moves the first unit held by <paramref name="partner"/> into the scene of <paramref name="self"/> and onto the
    /// arrival unit's holder at world position <paramref name="transferPos"/>. True when a unit crossed.
    /// </summary>
    public static bool Arrive(IVunuUnit self, VunuHolderDecorator? partner, IVunuUnit? transferUnit, Vector3 transferPos)
    {
        if (partner is null || partner.ContainedUnits.Count == 0) return false;
        if (partner.ContainedUnits.Values.First() is not VunuBehaviourDecoratorBase role) return false;
        var ownScene = self.UnitInScene;
        var oldScene = partner.UnitInScene;
        var arrival = (transferUnit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>();
        var placer = role.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
        // Without a place to stand or a way to be placed the unit waits in the partner rather than float loose.
        if (ownScene is null || oldScene is null || arrival is null || placer is null)
        {
            Log.Error(FormattableString.Invariant(
                $"unit {self.VunuUnitCfg?.id}: {role.VunuUnitCfg?.id} cannot arrive (arrival holder {(arrival is null ? "missing" : "found")}, placer {(placer is null ? "missing" : "found")})"));
            return false;
        }
        AbsVunuScene.RemoveRoleFromScene(role, oldScene);
        AbsVunuScene.AddRoleDataToTargetScene(role, ownScene);
        var roleHolder = role.GetTargetBehaviourDecorator<VunuHolderRoleNew>();
        if (roleHolder is not null) VunuHolderRoleNew.AddRoleToScene(roleHolder, ownScene);
        arrival.SetPlacerOnHolder(default, placer, ARRIVAL_HOLD_TYPE, true);
        var t = role.UnitView?.TrsVunu;
        if (t is not null) t.Position = transferPos;
        if (role.UnitView is VunuRoleView { MainBody: RoleBody body })
        {
            body.PlayIdleAnim(0);
            body.SetAsIdleState();
            body.ifOpenMoveInertiaEffect = true;
        }
        VunuInteractManager.Instance.CurScene?.ReorderAll(arrival);
        return true;
    }
}
