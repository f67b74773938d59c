using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// The placer of a character: when its scene is left, a character on a holder goes back to the role bar, unless
/// the holder keeps it or takes it to another scene (a door, a pole, a lift), whose partner then takes it out.
/// </summary>
[VunuClass]
public class VunuPlacerRole : VunuPlacerNormal
{
    /// <summary>Holder units that keep their character when the scene hides.</summary>
    public static readonly HashSet<int> KeepRoleHolderUnitIds = new()
    {
        11115, 11116, 11133, 12021, 13048, 14001, 14065, 14072, 15025, 15055, 16006, 16111,
    };

    public VunuPlacerRole(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(GameEvents.ON_SCENE_START_TO_HIDE, OnSceneHideHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public virtual void OnSceneHideHandle(CEvent e)
    {
        if (e.data is not DKValue<int, int> d) return;
        var scene = UnitInScene;
        if (scene is null || scene.VunuSceneCfg.id != d.key) return;
        if (PlacerHolder is not IVunuUnit holder) return;
        if (KeepRoleHolderUnitIds.Contains(holder.VunuUnitCfg?.id ?? 0)) return;
        if (PlacerHolder is ISceneLink) return;
        Engine.Log.Info("还原角色 " + VunuUnitCfg?.unitName);
        scene.SceneRolePosDict[UnitIndex] = DSceneRolePos.OnHolder(this, holder.UnitIndex, CurHoldedId);
        GameEventDispatcher.Instance?.Raise(SceneEvents.RETURN_ROLE_BACK_TO_ROLE_PANEL, UnitIndex);
    }
}
