using Engine;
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

    /// <summary>
    /// A seat's area keeps a character where it was let go: where another stands or sits there, it sits beside
    /// him instead, within the seat's catch area, not drawn inside his figure.
    /// </summary>
    public override bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot)
    {
        if (!base.CheckInputCollider(hits, out holdRoot)) return false;
        if (CurHoldedId % 32 != VunuHolderDecorator.POLYGON_AREA || PlacerHolder is not VunuHolderDecorator seat
            || UnitView?.TrsVunu is not { } view) return true;
        var area = seat.TriggerInfo.TriggerColliders.Where(c => c is not null).Select(c => c!.Bounds).ToList();
        if (area.Count == 0) return true;
        var (min, max) = (area.Min(b => b.Min.X), area.Max(b => b.Max.X));
        var at = CharacterStepApart.Beside(this, view, view.Position, p => p with { X = Math.Clamp(p.X, min, max) });
        if (at == view.Position) return true;
        view.Position = at;
        VunuInteractManager.Instance.CurScene?.ReorderAll(seat);
        return true;
    }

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
