using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Base of the layer that lands a dragged unit: at the drag's end it casts the drop ray, offers the unit
/// to the holders under it front-most first, and lets it fall (event 56) when none takes it; at a drag's
/// start it takes the unit off its holder.
/// </summary>
[VunuClass]
public abstract partial class VunuPlacerDecoratorBase : VunuBehaviourDecoratorBase, IVunuPlacer
{
    public const string PLACER_ROOT_NAME = "placeRoot";
    public const string POINT_ROOT_NAME = "point";
    public const string POLYGON_ROOT_NAME = "polygon";

    public static readonly Dictionary<int, string> PlacerRootNameDict = new()
    {
        [(int)EHoldTriggerAreaType.Point] = POINT_ROOT_NAME,
        [(int)EHoldTriggerAreaType.Polygon] = POLYGON_ROOT_NAME,
    };

    public readonly Dictionary<int, List<Transform>> TriggerAreaDict = new();
    public IVunuHolder? PlacerHolder { get; set; }
    public vunuPlacerBehaviourItem? PlacerBehaviourCfg { get; }
    public Transform? TrsPlacerRoot { get; }
    public Dictionary<int, Transform> UsedPlacerRootDict { get; }
    public int CurHoldedId { get; set; }
    public RaycastHit2D[] raycastRes = new RaycastHit2D[5];

    protected VunuPlacerDecoratorBase(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        PlacerBehaviourCfg = DataManager.Instance.GetVunuPlacerBehaviourItemByID(behaviourId);
        TrsPlacerRoot = UnitView?.TrsVunu?.Find(PLACER_ROOT_NAME);
        UsedPlacerRootDict = new Dictionary<int, Transform>();
        foreach (var id in PlacerBehaviourCfg?.holdAreaType ?? new List<int>())
        {
            if (!PlacerRootNameDict.TryGetValue(1 << (id % 32), out var name)) continue;
            var node = TrsPlacerRoot?.Find(name);
            // No node: the area has no trigger points, so any spot over the holder's trigger does.
            if (node is not null) UsedPlacerRootDict[id] = node;
            TriggerAreaDict[id] = node is null ? new List<Transform>() : node.Children.ToList();
        }
        AddEvent();
        CurHoldedId = -1;
    }

    public abstract EPlacerType PlacerType { get; }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Placer;

    /// <summary>A unit on a holder is numbered by its holder, not by the scene.</summary>
    public override bool IsStoredInSceneUnits => base.IsStoredInSceneUnits && PlacerHolder is null;

    /// <summary>
    /// A unit inside a covered holder is picked up through the holder only while it is open, and never by
    /// a touch on the holder's own lid or door collider.
    /// </summary>
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        if (PlacerHolder is VunuHolderDecorator holder)
            foreach (var pair in all)
                if (pair.key == holder.UnitIndex && !holder.LetsHeldUnitBePicked(pair.value.Collider)) return false;
        return base.CanBeSelected(current, all);
    }

    /// <summary>Records the holder the unit sits on; the former holder forgets the unit.</summary>
    public void SetHolder(IVunuHolder? holder)
    {
        if (ReferenceEquals(holder, PlacerHolder)) return;
        if (PlacerHolder is not null)
        {
            // Leaving a holder with a cover: the unit is no longer clipped by the cover's mask.
            if (VunuDescriptionAttribute.ClassOf(EHolderType.CoveredHolder) is { } covered && covered.IsInstanceOfType(PlacerHolder))
                UnitView?.TrsVunu.TraverseChildrenToDo((t, _) =>
                {
                    var sr = t.SceneObject.GetComponent<SpriteRenderer>();
                    if (sr is not null) sr.MaskInteraction = MaskInteraction.None;
                }, null, null, ifparent: true);
            PlacerHolder.RemovePlacer(this);
        }
        PlacerHolder = holder;
    }

    // ---- landing

    /// <summary>Orders the hits front-most unit first and offers the unit to what they hit.</summary>
    public virtual bool PlacerSetUpCheck(RaycastHit2D[] hits, out Transform? holdRoot) =>
        CheckInputCollider(OrderHits(hits), out holdRoot);

    /// <summary>Hits that have a collider, by the lowest sorting order of the unit owning it, largest first (stable).</summary>
    public static List<RaycastHit2D> OrderHits(RaycastHit2D[] hits)
    {
        var kept = new List<RaycastHit2D>(hits.Length);
        var keys = new List<int>(hits.Length);
        var units = VunuInteractManager.Instance.CurScene?.SceneUnitDict;
        foreach (var h in hits)
        {
            if (h.Collider is null) continue;
            var key = int.MinValue;
            if (units is not null)
                foreach (var u in units.Values)
                    if (Array.IndexOf(u.AllColliders, h.Collider) >= 0) key = u.RenderOrder.OrderMin;
            // Insert after every hit of an equal or larger key: the ray's order stays among equals.
            var at = keys.Count;
            while (at > 0 && keys[at - 1] < key) at--;
            kept.Insert(at, h);
            keys.Insert(at, key);
        }
        return kept;
    }

    /// <summary>Puts the unit on the first holder under the hits that takes it.</summary>
    public virtual bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot)
    {
        holdRoot = null;
        foreach (var hit in hits)
        {
            if (!GetHolderFilterCondition(hit, out var holder) || holder is null) continue;
            if (TryPutOn(holder, hit, out holdRoot)) return true;
        }
        return false;
    }

    /// <summary>Asks one target; on acceptance puts the unit on it and re-sorts the scene around it.</summary>
    protected bool TryPutOn(VunuHolderDecorator target, RaycastHit2D hit, out Transform? holdRoot)
    {
        holdRoot = null;
        if (!target.CanPlacerPutOnThisHolder(this, out var validId)) return false;
        holdRoot = target.SetPlacerOnHolder(hit, this, validId, true);
        VunuInteractManager.Instance.CurScene?.ReorderAll(target);
        return true;
    }

    /// <summary>The first holder built whose trigger colliders contain the hit's collider.</summary>
    public virtual bool GetHolderFilterCondition(RaycastHit2D hit, out VunuHolderDecorator? holder)
    {
        foreach (var h in VunuHolderDecorator.AllHolders)
        {
            if (!h.GetHolderFilterCondition(hit)) continue;
            holder = h;
            return true;
        }
        holder = null;
        return false;
    }

    public virtual void PlacerOrDropCheck(RaycastHit2D[] hits)
    {
        if (PlacerSetUpCheck(hits, out _)) return;
        PlacerSetUpNull();
        GameEventDispatcher.Instance?.Raise(SceneEvents.UNIT_PLACE_INVALID_TRY_TO_DROP, UnitIndex);
    }

    public virtual void PlacerSetUpNull() => SetHolder(null);

    // ---- events

    private readonly Subscriptions _events = new();

    public virtual void AddEvent()
    {
        _events.OnEvent(SceneEvents.START_MOVE_DRAGGER, OnStartMoveDraggerHandle);
        _events.OnEvent(SceneEvents.DRAGGER_MOVING, DraggerMovingHandle);
        _events.OnEvent(SceneEvents.DRAGGER_MOVE_END, OnUnitDragEndHandle);
        _events.OnEvent(SceneEvents.PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK, GetRaycastresPlaceOrDropCheckHandle);
    }

    public virtual void RemoveEvent()
    {
        _events.Dispose();
    }

    public virtual void OnUnitDragEndHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, Ray> d || d.key != UnitIndex) return;
        raycastRes = new RaycastHit2D[5];
        Physics2D.GetRayIntersection(d.value, raycastRes);
        PlacerOrDropCheck(raycastRes);
        if (this is VunuPlacerRoleRelated { ifHandheld: true })
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_ROLE_MOVE_WITH_INERTIA_STATE,
                new DKValue<IVunuScene?, bool>(UnitInScene, true));
    }

    public virtual void GetRaycastresPlaceOrDropCheckHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, RaycastHit2D[]> d || d.key != UnitIndex) return;
        PlacerOrDropCheck(d.value ?? Array.Empty<RaycastHit2D>());
    }

    public virtual void OnStartMoveDraggerHandle(CEvent e)
    {
        if (e.data is not VunuIndex index || index != UnitIndex || PlacerHolder is null) return;
        var holderIndex = PlacerHolder is IVunuUnit hu ? hu.UnitIndex : default;
        GameEventDispatcher.Instance?.Raise(SceneEvents.START_MOVE_PLACER_FROM_HOLDER,
            new DKValue<VunuIndex, VunuIndex>(UnitIndex, holderIndex));
        PlacerHolder = null;
        CurHoldedId = -1;
        UnitView?.TrsVunu?.SetParent(VunuInteractManager.Instance.CurScene?.VunuScene, true);
        var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(UnitIndex) ?? this;
        outer.LoadUnitBaseData();
    }

    public virtual void DraggerMovingHandle(CEvent e)
    {
        if (e.data is not VunuIndex index || index != UnitIndex) return;
        if (this is VunuPlacerRoleRelated { ifHandheld: true })
            GameEventDispatcher.Instance?.Raise(SceneEvents.INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING, UnitIndex);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        PlacerHolder?.RemovePlacer(this);
    }
}
