/*
 * The constructor reads the catcher's row, resolves its landing polygon and registers it with a
 * scene, where falling droppers look for it. A dropper asks GetTheLatestPointByDropper for its
 * landing point and joins through SetDropperOnCatcher, which moves it out of its former catcher
 * first. ContainedUnits is the shared record of what lies here: joining and leaving change it, and
 * ReOrder walks it to give the units their sorting orders. Dispose takes the catcher out of the
 * scene it registered with.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Family base of the catchers: registers with its scene, finds where a released unit lands on its polygon,
/// keeps the units lying on it under its landing area and draws lower units in front of higher ones.
/// </summary>
[VunuClass]
public abstract class VunuDropperCatcherBehaviourDecoratorBase : VunuBehaviourDecoratorBase, IVunuDropperCatcher
{
    /// <summary>
    /// An edge farther than this straight above or below the unit gives no crossing, and the
    /// nearest vertex is used instead.
    /// </summary>
    public const float PROBE_HALF_LENGTH = 100f;
    public vunuDropperCatcherBehaviourItem DropperCatcherCfg;
    /// <summary>
    /// Kept so that Dispose unregisters from the same scene even if the current scene has changed
    /// since.
    /// </summary>
    private readonly AbsVunuScene? registeredIn;

    protected VunuDropperCatcherBehaviourDecoratorBase(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        var unitId = unit.VunuUnitCfg?.id ?? 0;
        DropperCatcherCfg = DataManager.Instance.GetVunuDropperCatcherBehaviourItemByID(behaviourId)
                            ?? throw new VunuBuildException(unitId, "dropper catcher row", behaviourId);
        // The type is the pair of digits above the last two: 30215 / 100 is 302, and 302 % 100
        // gives type 2.
        DCatcherType = (EDropperCatcherType)(behaviourId / 100 % 100);
        // a holder inside this layer keeps the same units: one set for holding and catching
        ContainedUnits = (BehaviourType & EVunuBehaviourType.Holder) != 0
            ? GetTargetBehaviourDecorator<IVunuContainer>(Decorator as IVunuBehaviourDecorator)?.ContainedUnits ?? new()
            : new();
        var area = string.IsNullOrEmpty(DropperCatcherCfg.dropperHolderArea) ? null : unit.UnitView.TrsVunu?.Find(DropperCatcherCfg.dropperHolderArea);
        DropperHolderArea = area?.SceneObject.GetComponent<PolygonCollider2D>();
        // An empty path in the row also ends here, because it leaves the area null. Past this
        // check the polygon exists and has points, which the later uses of DropperHolderArea rely
        // on.
        if (DropperHolderArea is null || DropperHolderArea.GetTotalPointCount() == 0)
            throw new VunuBuildException(unitId, "landing polygon \"" + DropperCatcherCfg.dropperHolderArea + "\" of catcher row", behaviourId);
        // the scene being built: the factory hands it to the unit
        registeredIn = unit.UnitInScene as AbsVunuScene ?? VunuInteractManager.Instance.CurScene;
        // An entry already registered under this index is kept, which is why Dispose compares
        // references before removing one.
        registeredIn?.SceneDropperCatcher.TryAdd(UnitIndex, this);
        AddEvent();
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.DropperCatcher;
    public EDropperCatcherType DCatcherType { get; }
    public PolygonCollider2D? DropperHolderArea { get; }
    /// <summary>
    /// This may be the very dictionary of a holder layer, so a change made here also changes what
    /// that holder contains.
    /// </summary>
    public Dictionary<VunuIndex, IVunuUnit> ContainedUnits { get; protected set; }

    private readonly Subscriptions _events = new();

    protected virtual void AddEvent() =>
        _events.OnEvent(SceneEvents.MOVE_DROPPER_FROM_DROPPERCATCHER, RemoveDropperFromCatcher);

    protected virtual void RemoveEvent() =>
        _events.Dispose();

    /// <summary>Where a unit at <paramref name="d"/> lands: the nearest edge crossing straight above or below, else the nearest vertex.</summary>
    public Vector3 GetTheLatestPointByDropper(Vector3 d)
    {
        var area = DropperHolderArea!;
        // Polygon points count from here: position (10, 5), offset (0, 1) and point (2, 0) give
        // (12, 6).
        var basePos = new Vector2(area.Transform.Position.X, area.Transform.Position.Y) + area.Offset;
        var pts = area.Points;
        var d2 = new Vector2(d.X, d.Y);
        var top = new Vector2(d.X, d.Y + PROBE_HALF_LENGTH);
        var bottom = new Vector2(d.X, d.Y - PROBE_HALF_LENGTH);
        var nearestVertex = 0;
        var nearestVertexDist = float.PositiveInfinity;
        var crossings = 0;
        var best = Vector2.Zero;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = basePos + pts[i];
            // The modulo closes the outline: with four points, the last edge runs from point 3
            // back to point 0.
            var b = basePos + pts[(i + 1) % pts.Length];
            if (VunuInteractUtils.GetCrossPoint(top, bottom, a, b, out var c))
            {
                crossings++;
                var cd = Vector2.Distance(c, d2);
                // Edges above count as much as edges below: for a unit at height 3 with crossings
                // at heights 1 and 4, the distances are 2 and 1, so it lands at 4. On a tie the
                // earlier edge stays.
                if (cd < bestDist) { bestDist = cd; best = c; }
            }
            var vd = Vector2.Distance(a, d2);
            if (vd < nearestVertexDist) { nearestVertexDist = vd; nearestVertex = i; }
        }
        if (Log.Enabled) Log.Error("1   " + nearestVertex.ToString(CultureInfo.InvariantCulture) + " " + crossings.ToString(CultureInfo.InvariantCulture));
        // A crossing beats a vertex even when the vertex is nearer, so the unit falls straight
        // down or up whenever it can.
        if (crossings > 0) return new Vector3(best, 0f);
        var v = basePos + pts[nearestVertex];
        if (Log.Enabled)
            Log.Error(VunuUnitCfg.unitName + " lands on vertex " + nearestVertex.ToString(CultureInfo.InvariantCulture) + " " + Mathf.Format(v.X) + ";" + Mathf.Format(v.Y));
        return new Vector3(v, 0f);
    }

    public virtual void SetDropperOnCatcher(IVunuDropper? dropper, bool ifOrder)
    {
        if (dropper is null || dropper is not IVunuUnit unit) return;
        foreach (var u in ContainedUnits.Values)
            if (ReferenceEquals(u, dropper)) return;
        // Leaving the former catcher comes first, because that step clears the dropper's catcher
        // and moves its view to the scene root; done later, it would undo the two lines below.
        dropper.DropperCatcher?.RemoveDropperFromCatcher(dropper, null);
        dropper.SetCatcher(this);
        unit.UnitView.TrsVunu?.SetParent(DropperHolderArea!.Transform, true);
        // The index may already be present through a shared holder, and that entry is then left as
        // it is.
        if (!ContainedUnits.ContainsKey(unit.UnitIndex))
        {
            var mgr = VunuInteractManager.Instance;
            IVunuUnit? outer = null;
            // The scene's registered unit is preferred, then the manager's; the comparison with
            // true also covers a missing scene. If neither knows the index, the dropper itself is
            // stored.
            if (mgr.CurScene?.SceneUnitDict.TryGetValue(unit.UnitIndex, out outer) != true) mgr.AllUnitDict.TryGetValue(unit.UnitIndex, out outer);
            ContainedUnits[unit.UnitIndex] = outer ?? unit;
        }
        if (ifOrder) ReOrder(RenderOrder.OrderMin, true);
    }

    /// <summary>
    /// Does nothing for a unit that is not listed here. Otherwise it undoes all parts of the link:
    /// the entry, the dropper's catcher and the parent of its view.
    /// </summary>
    public void RemoveDropperFromCatcher(IVunuDropper? dropper, Transform? rootCheck)
    {
        if (dropper is not IVunuUnit unit || !ContainedUnits.ContainsKey(unit.UnitIndex)) return;
        if (Log.Enabled) Log.Error(rootCheck is null ? "True" : "False");
        ContainedUnits.Remove(unit.UnitIndex);
        dropper.SetCatcher(null);
        unit.UnitView.TrsVunu?.SetParent(VunuInteractManager.Instance.CurScene?.VunuScene, true);
        if (Log.Enabled) Log.Error(VunuUnitCfg.unitName + " 移除了dropper " + unit.VunuUnitCfg.unitName);
    }

    /// <summary>A dropper that was picked up tells its catcher to forget it.</summary>
    public virtual void RemoveDropperFromCatcher(CEvent e)
    {
        // Every catcher hears this event, so the value must name this one. Only the entry is
        // dropped; the dropper that raised the event clears its own catcher and parent.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) ContainedUnits.Remove(d.key);
    }

    /// <summary>The units lying here, highest first (stable).</summary>
    public List<IVunuUnit> GetOrderedDroppers()
    {
        var units = ContainedUnits.Values.ToList();
        var keys = new float[units.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            // a unit put here through a shared holder may have no dropper layer: its height decides
            var dropper = (units[i] as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<IVunuDropper>();
            keys[i] = dropper?.DropperOrderCondition() ?? units[i].UnitView.TrsVunu?.Position.Y ?? 0f;
        }
        var order = Enumerable.Range(0, units.Count).OrderByDescending(i => keys[i]).ToArray();
        var result = new List<IVunuUnit>(units.Count);
        foreach (var i in order) result.Add(units[i]);
        return result;
    }

    /// <summary>
    /// Stacks the units' order ranges: with base 10, if the first unit ends at 14, the next starts
    /// from base 14. The last maximum is returned so the caller can go on from there, or the base
    /// unchanged when nothing lies here.
    /// </summary>
    public int ReOrderDropperUnits(int baseOrder)
    {
        foreach (var u in GetOrderedDroppers())
        {
            u.ReOrder(baseOrder, true);
            baseOrder = u.RenderOrder.OrderMax;
        }
        return baseOrder;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // The counter is raised before each use: with base 10 it starts at 11, the first renderer
        // gets 12, and the saved range starts at 11.
        var m = baseOrder + 1;
        var area = DropperHolderArea!.Transform;
        void Visit(Transform t, object? _)
        {
            if (ReferenceEquals(t, area))
            {
                // The units lying here take their orders at the point where the walk meets the
                // landing area, so parts visited later are drawn in front of them.
                m = ReOrderDropperUnits(m);
                return;
            }
            var r = t.SceneObject.GetComponent<Renderer>();
            // Armatures are skipped here because the next step numbers them; otherwise one could
            // use up two orders.
            if (r is not null && r is not Armature) r.SortingOrder = ++m;
            var arm = t.SceneObject.GetComponent<Armature>();
            if (arm is not null) arm.SortingOrder = ++m;
        }
        UnitView.TrsVunu.TraverseChildrenToDo(Visit, null,
            t => ReferenceEquals(t, area) || t.SceneObject.GetComponent<Armature>() is not null, true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, m);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        // a disposed catcher's polygon is gone: it must not be chosen again
        if (registeredIn is not null && registeredIn.SceneDropperCatcher.TryGetValue(UnitIndex, out var me) && ReferenceEquals(me, this))
            registeredIn.SceneDropperCatcher.Remove(UnitIndex);
    }
}
