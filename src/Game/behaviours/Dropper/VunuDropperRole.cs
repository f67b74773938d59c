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

    /// <summary>How far apart a landing character's drawn figure is set from what it steps clear of.</summary>
    private const float STEP_APART_GAP = 0.05f;

    /// <summary>
    /// A character landing where another stands would be drawn inside it, as their sprites interleave; landing where
    /// a thing is drawn in front (the coffee table with what stands on it, whose feet reach nearer than the floor),
    /// it would be drawn behind it. It goes to the nearest spot along the same floor line where its figure is clear
    /// of both; where the floor has none, it stays where it fell.
    /// </summary>
    protected override Vector3 LandingPoint(IVunuDropperCatcher catcher, Transform view)
    {
        var land = base.LandingPoint(catcher, view);
        if (Renderer.DrawnBoundsUnder(view.SceneObject) is not { } box) return land;
        var shift = new Vector2(land.X - view.Position.X, land.Y - view.Position.Y);
        var covers = Covers(catcher, view, out var nearer);
        if (Blocked(Moved(box, shift), land.Y, covers) is null) return land;
        // a spot stepped to also keeps clear of what a child picks up lying nearer but drawn behind the catcher: it would hide it
        var clearOf = covers.Concat(nearer).ToList();
        // the spots just off each side of everything that may cover the figure, nearest first
        var spots = new List<float>();
        foreach (var (figure, _) in covers)
        {
            spots.Add(figure.Max.X - box.Min.X + STEP_APART_GAP + view.Position.X);
            spots.Add(figure.Min.X - box.Max.X - STEP_APART_GAP + view.Position.X);
        }
        foreach (var x in spots.OrderBy(x => MathF.Abs(x - land.X)))
        {
            var spot = catcher.GetTheLatestPointByDropper(new Vector3(x, land.Y, land.Z));
            // the floor ends before that spot
            if (MathF.Abs(spot.X - x) > STEP_APART_GAP) continue;
            var at = Moved(box, new Vector2(spot.X - view.Position.X, spot.Y - view.Position.Y));
            if (Blocked(at, spot.Y, clearOf) is null) return spot;
        }
        return land;
    }

    private static Bounds2 Moved(Bounds2 b, Vector2 d) => new(b.Min + d, b.Max + d);

    /// <summary>The first figure that the box overlaps and that would draw over, or into, a character standing at foot y.</summary>
    private static Bounds2? Blocked(Bounds2 box, float foot, List<(Bounds2 figure, float inFrontAbove)> covers)
    {
        foreach (var (figure, inFrontAbove) in covers)
            if (inFrontAbove < foot && figure.Intersects(box)) return figure;
        return null;
    }

    /// <summary>
    /// The drawn figures that may cover this character landing on the catcher: every other character of the scene
    /// (by any feet), each thing drawn after the catcher, and each thing lying on it with the foot y behind which it draws in front.
    /// </summary>
    private List<(Bounds2 figure, float inFrontAbove)> Covers(IVunuDropperCatcher catcher, Transform view, out List<(Bounds2 figure, float inFrontAbove)> nearer)
    {
        var covers = new List<(Bounds2, float)>();
        nearer = new List<(Bounds2, float)>();
        if (UnitInScene is not { } scene) return covers;
        var roles = new HashSet<VunuIndex>();
        foreach (var role in VunuHolderRoleNew.AllRoles)
        {
            roles.Add(role.UnitIndex);
            if (role.UnitIndex == UnitIndex || !ReferenceEquals(((IVunuUnit)role).UnitInScene, scene)
                || role.UnitView?.TrsVunu is not { } t || !t.SceneObject.ActiveInHierarchy
                || Renderer.DrawnBoundsUnder(t.SceneObject) is not { } figure) continue;
            covers.Add((figure, float.NegativeInfinity));
        }
        if (catcher is not IVunuUnit floor || !scene.SceneUnitDict.TryGetValue(floor.UnitIndex, out var outer)) return covers;
        foreach (var u in scene.SceneUnitDict.Values)
        {
            if (roles.Contains(u.UnitIndex) || u.UnitIndex == UnitIndex || u.UnitIndex == floor.UnitIndex
                || u.UnitView?.TrsVunu is not { } t || !t.SceneObject.ActiveInHierarchy || t.IsChildOf(view) || view.IsChildOf(t)) continue;
            // a thing on the catcher draws over a character standing farther back than its own foot
            float inFrontAbove;
            if (catcher.ContainedUnits.ContainsKey(u.UnitIndex))
                inFrontAbove = (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<IVunuDropper>()?.DropperOrderCondition() ?? t.Position.Y;
            else if (!u.IsStoredInSceneUnits) continue;
            else if (u.RenderOrder.OrderMin > outer.RenderOrder.OrderMax) inFrontAbove = float.NegativeInfinity;
            else
            {
                if ((u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuDraggerDecorator>() is not null
                    && Renderer.DrawnBoundsUnder(t.SceneObject) is { } behind) nearer.Add((behind, t.Position.Y));
                continue;
            }
            if (Renderer.DrawnBoundsUnder(t.SceneObject) is { } figure) covers.Add((figure, inFrontAbove));
        }
        return covers;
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
