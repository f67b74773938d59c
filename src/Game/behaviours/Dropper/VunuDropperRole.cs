using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A character's dropper: a character lying on a floor of a scene being left goes back to the role bar.</summary>
[VunuClass]
public sealed class VunuDropperRole : VunuDropperNormal
{
    public VunuDropperRole(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EDropperType DropType => EDropperType.Role;

    /// <summary>A character landing where another stands would be drawn inside it: it steps apart along the floor.</summary>
    protected override Vector3 LandingPoint(IVunuDropperCatcher catcher, Transform view) =>
        CharacterStepApart.Beside(this, view, base.LandingPoint(catcher, view), catcher.GetTheLatestPointByDropper);

    private readonly Subscriptions _events = new();

    protected override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(GameEvents.ON_SCENE_START_TO_HIDE, OnSceneHideHandle);
    }

    protected override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    private void OnSceneHideHandle(CEvent e)
    {
        if (e.data is not DKValue<int, int> d || UnitInScene is not { } scene || scene.VunuSceneCfg.id != d.key
            || DropperCatcher is not IVunuUnit catcher) return;
        Log.Error("还原角色 " + VunuUnitCfg.unitName);
        scene.SceneRolePosDict[UnitIndex] = DSceneRolePos.OnCatcher(this, catcher.UnitIndex);
        Bus?.Raise(SceneEvents.RETURN_ROLE_BACK_TO_ROLE_PANEL, UnitIndex);
    }
}
