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

    /// <summary>How far apart two characters' drawn figures are set when one lands beside the other.</summary>
    private const float STEP_APART_GAP = 0.05f;
    /// <summary>How many characters in a row a landing character steps past at most.</summary>
    private const int STEP_APART_TRIES = 6;

    /// <summary>
    /// A character landing where another stands would be drawn inside it, as their sprites interleave: it steps
    /// sideways the shorter way until their figures are apart, or the other way when the floor ends there.
    /// </summary>
    protected override Vector3 LandingPoint(IVunuDropperCatcher catcher, Transform view)
    {
        var land = base.LandingPoint(catcher, view);
        if (Renderer.DrawnBoundsUnder(view.SceneObject) is not { } box) return land;
        for (var i = 0; i < STEP_APART_TRIES; i++)
        {
            var d = land - view.Position;
            var at = new Bounds2(box.Min + new Vector2(d.X, d.Y), box.Max + new Vector2(d.X, d.Y));
            if (FigureUnder(at) is not { } other) return land;
            var right = other.Max.X - at.Min.X + STEP_APART_GAP;
            var left = other.Min.X - at.Max.X - STEP_APART_GAP;
            var first = right < -left ? right : left;
            var next = catcher.GetTheLatestPointByDropper(land + new Vector3(first, 0f, 0f));
            // the floor ends on that side: the other way
            if (MathF.Abs(next.X - (land.X + first)) > STEP_APART_GAP)
                next = catcher.GetTheLatestPointByDropper(land + new Vector3(first == right ? left : right, 0f, 0f));
            land = next;
        }
        return land;
    }

    /// <summary>The drawn figure of another character of this scene that the box overlaps, if any.</summary>
    private Bounds2? FigureUnder(Bounds2 box)
    {
        foreach (var role in VunuHolderRoleNew.AllRoles)
        {
            if (role.UnitIndex == UnitIndex || !ReferenceEquals(((IVunuUnit)role).UnitInScene, UnitInScene)
                || role.UnitView?.TrsVunu is not { } t || !t.SceneObject.ActiveInHierarchy
                || Renderer.DrawnBoundsUnder(t.SceneObject) is not { } figure) continue;
            if (figure.Intersects(box)) return figure;
        }
        return null;
    }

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
