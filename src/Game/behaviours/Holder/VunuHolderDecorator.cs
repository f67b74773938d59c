using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Base of every layer that other units can be put on: a point area that snaps the unit and a polygon
/// area that keeps where it was dropped, a trigger shape by which placers find the holder, the acceptance
/// rules, the default contents and their rollback, and the drawing order of what it holds.
/// </summary>
[VunuClass]
public abstract partial class VunuHolderDecorator : VunuBehaviourDecoratorBase, IVunuHolder, IVunuContainer
{
    public const string HOLD_ROOT_NAME = "holdRoot";
    public const string POINT_HOLD_NODE = "point";
    public const string POLYGON_HOLD_NODE = "polygon";
    public const float TWEEN_MOVE_DURATION = 0.5f;

    /// <summary>
    /// The hold area ids, taken modulo 32 (the flag of area n is 1 &lt;&lt; n): a unit put on the point area snaps
    /// to its node, one put on the polygon area keeps where it was dropped.
    /// </summary>
    public const int POINT_AREA = 0;
    public const int POLYGON_AREA = 2;

    public static readonly Dictionary<int, string> RootNameDict = new()
    {
        [(int)EHoldTriggerAreaType.Point] = POINT_HOLD_NODE,
        [(int)EHoldTriggerAreaType.Polygon] = POLYGON_HOLD_NODE,
    };

    /// <summary>Every live holder, in construction order; holders of hidden scenes stay in it, disposed ones leave.</summary>
    private static readonly WorldLocal<List<VunuHolderDecorator>> s_AllHoldersLocal = new(() => new());
    public static List<VunuHolderDecorator> AllHolders => s_AllHoldersLocal.Value;

    /// <summary>The holder lists as the scene code reads them.</summary>
    private sealed class Registry : IHolderRegistry
    {
        public static readonly Registry Lists = new();
        public IEnumerable<IVunuUnit> Holders => AllHolders;
        public IEnumerable<IVunuUnit> Roles => VunuHolderRoleNew.AllRoles;
        public void ForgetUnit(VunuIndex unit) => VunuHolderDecorator.ForgetUnit(unit);
        public void ForgetHolders() => AllHolders.Clear();
    }

    public Vector3 Common_Rollback_Offset = new(0, 1, 0);
    public readonly Dictionary<int, DKValue<int, Vector3>> DefaultRollbackDict = new();
    public Transform? HoldRoot { get; set; }
    public Dictionary<int, Transform> UsedHoldRootDict { get; private set; } = null!;
    public TriggerShape TriggerInfo { get; protected set; }
    public Dictionary<VunuIndex, IVunuUnit> ContainedUnits { get; protected set; }

    /// <summary>Why this holder accepts nothing (a content fault found when it was built); null when sound.</summary>
    protected string? BrokenReason;

    /// <summary>Drop-in tweens of rolled-back default units, by unit index, so a pick-up can stop them.</summary>
    private readonly Dictionary<VunuIndex, Tween> _rollbackTweens = new();

    // the point check's hits: one buffer per world, as worlds run side by side on threads of their own
    private static readonly WorldLocal<RaycastHit2D[]> s_pointHitsLocal = new(() => new RaycastHit2D[5]);

    protected VunuHolderDecorator(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        HolderRegistry.Current ??= Registry.Lists;
        AllHolders.Add(this);
        ContainedUnits = (BehaviourType & EVunuBehaviourType.DropperCatcher) != 0
            ? GetTargetBehaviourDecorator<IVunuContainer>(Decorator as IVunuBehaviourDecorator)?.ContainedUnits ?? new()
            : new();
        HolderBehaviourCfg = DataManager.Instance.GetVunuHolderBehaviourItemByID(behaviourId);
        UsedHoldRootDict = new Dictionary<int, Transform>();
        Init();
        AddEvent();
    }

    public abstract EHolderType HolderType { get; }

    /// <summary>Drops every holder and character layer of unit <paramref name="unit"/> from the global lists (a unit that failed half-built).</summary>
    public static void ForgetUnit(VunuIndex unit)
    {
        AllHolders.RemoveAll(h => h.UnitIndex == unit);
        VunuHolderRoleNew.AllRoles.RemoveAll(r => r.UnitIndex == unit);
    }

    public virtual vunuHolderBehaviourItem? HolderBehaviourCfg { get; set; }

    /// <summary>
    /// The row's "unit;shape" entries as unit id to shape; a later entry for the same unit wins. A bad entry
    /// fails the build when <paramref name="strict"/>, else it is logged and left out.
    /// </summary>
    public Dictionary<int, int> ParseValidUnits(bool strict = false)
    {
        var dict = new Dictionary<int, int>();
        foreach (var entry in HolderBehaviourCfg?.validUnitIds ?? new List<string>())
        {
            var parts = (entry ?? string.Empty).Split(';');
            if (parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var shape))
            {
                dict[id] = shape;
                continue;
            }
            var msg = FormattableString.Invariant($"holder {VunuUnitCfg?.id}: bad valid-unit entry \"{entry}\"");
            if (strict) throw new InvalidOperationException(msg);
            Log.Error(msg);
        }
        return dict;
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Holder;

    public override VunuRenderOrder RenderOrder { get => base.RenderOrder; set => base.RenderOrder = value; }

    /// <summary>Whether this holder was built sound and can take units.</summary>
    public bool IsUsable => BrokenReason is null && HolderBehaviourCfg is not null;

    public virtual void Init()
    {
        var view = UnitView?.TrsVunu;
        HoldRoot = view?.Find(HOLD_ROOT_NAME);
        var cfg = HolderBehaviourCfg;
        if (cfg is null)
        {
            BrokenReason = "no holder row";
            return;
        }
        TriggerInfo = BuildTrigger(cfg.TriggerAreaId, view);
        foreach (var id in cfg.holdAreaType ?? new List<int>())
        {
            if (!RootNameDict.TryGetValue(1 << (id % 32), out var areaNode))
            {
                MarkBroken("hold area " + id.ToString(CultureInfo.InvariantCulture) + " is neither 0 nor 2");
                continue;
            }
            var path = areaNode + "/" + GetAreaTypeConfigInfo(id);
            var node = HoldRoot?.Find(path);
            // A missing attach node is left out, so a placement there changes nothing.
            if (node is null) MarkBroken("no node " + HOLD_ROOT_NAME + "/" + path);
            else UsedHoldRootDict[id] = node;
        }
        if (BrokenReason is not null)
            Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg?.id} ({VunuUnitCfg?.unitName}) accepts nothing: {BrokenReason}"));
        InitDefaultHoldedPlacers();
    }

    /// <summary>The trigger colliders of a trigger-area row; id 0 means the holder is found by no ray.</summary>
    private TriggerShape BuildTrigger(int triggerAreaId, Transform? view)
    {
        if (triggerAreaId == 0) return default;
        if (!DataManager.Instance.p_vunuTriggerArea.Dict.ContainsKey(triggerAreaId))
        {
            MarkBroken("trigger area " + triggerAreaId.ToString(CultureInfo.InvariantCulture) + " has no row");
            return default;
        }
        var shape = new TriggerShape(triggerAreaId, view);
        var names = shape.TriggerAreaCfg?.polygonAreas ?? new List<string>();
        for (var i = 0; i < shape.TriggerColliders.Count && i < names.Count; i++)
            if (shape.TriggerColliders[i] is null) MarkBroken("trigger area " + triggerAreaId.ToString(CultureInfo.InvariantCulture) + " names no collider at \"" + names[i] + "\"");
        return shape;
    }

    private void MarkBroken(string reason) => BrokenReason = BrokenReason is null ? reason : BrokenReason + "; " + reason;

    /// <summary>Path below the area node of an area id: the row's point root for 0, polygon root for 2.</summary>
    public string GetAreaTypeConfigInfo(int areaId) => (areaId % 32) switch
    {
        POINT_AREA => HolderBehaviourCfg?.pointRoot ?? string.Empty,
        POLYGON_AREA => HolderBehaviourCfg?.polygonRoot ?? string.Empty,
        _ => string.Empty,
    };

    public virtual void InitDefaultHoldedPlacers()
    {
        var mgr = VunuInteractManager.Instance;
        var scene = mgr.CurScene;
        if (scene?.SaveDataDict is { Count: > 0 } saved && saved.ContainsKey(VunuUnitCfg.id)) return;
        var entries = HolderBehaviourCfg?.defaultHoldedPlacers;
        if (entries is null || entries.Count == 0) return;
        foreach (var entry in entries)
        {
            if (!TryParseDefaultEntry(entry, out var unitId, out var areaId, out var pos))
            {
                Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: bad default entry \"{entry}\""));
                continue;
            }
            if (DefaultRollbackDict.ContainsKey(unitId))
            {
                Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: default unit {unitId} listed twice; the second is skipped"));
                continue;
            }
            var unit = VunuInteractUtils.Instance.GenerateNewUnit(unitId, UnitInScene);
            if (unit is null) continue; // the factory has logged it
            unit.LoadUnitBaseData();
            var placer = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
            if (placer is null)
            {
                Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: default unit {unitId} has no placer layer and is not built"));
                mgr.DiposeUnit(unit);
                continue;
            }
            scene?.SceneUnitDict.TryAdd(placer.UnitIndex, unit);
            SetPlacerOnHolder(default, placer, areaId, false);
            var t = placer.UnitView?.TrsVunu;
            if (t is not null) t.LocalPosition = pos;
            DefaultRollbackDict[unitId] = new DKValue<int, Vector3>(areaId, pos);
            GameEventDispatcher.Instance?.Raise(SceneEvents.RECORD_ROLLBACK_HOLDER_DATA,
                new DKValue<VunuIndex, VunuIndex>(placer.UnitIndex, UnitIndex));
        }
    }

    /// <summary>"unit:area" or "unit:2|x;y;z"; the position is read only for the polygon area.</summary>
    internal static bool TryParseDefaultEntry(string? entry, out int unitId, out int areaId, out Vector3 pos)
    {
        unitId = areaId = 0;
        pos = Vector3.Zero;
        if (string.IsNullOrWhiteSpace(entry)) return false;
        var colon = entry.IndexOf(':');
        if (colon < 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out unitId)) return false;
        var rest = entry.Substring(colon + 1).Split('|');
        if (!int.TryParse(rest[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out areaId)) return false;
        if (areaId != 2) return true;
        try
        {
            pos = (rest.Length > 1 ? rest[1] : null).String2Vec3();
            return true;
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    public virtual bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = -1;
        var cfg = HolderBehaviourCfg;
        if (cfg is null || BrokenReason is not null) return false;
        if (cfg.containedNum != -1 && ContainedUnits.Count >= cfg.containedNum) return false;
        if (placer is not VunuPlacerDecoratorBase p) return false;
        var mgr = VunuInteractManager.Instance;
        // A holder outside the current scene is looked up among all units.
        IVunuUnit? holderUnit = null;
        if (mgr.CurScene?.SceneUnitDict.TryGetValue(UnitIndex, out var u) == true) holderUnit = u;
        else if (mgr.AllUnitDict.TryGetValue(UnitIndex, out var a)) holderUnit = a;
        if (IsSelfOrAncestor(p)) return false;
        var height = p.UnitView?.VunuAssetCfg?.assetHeight ?? 0;
        if (cfg.holderHeight != 0 && cfg.holderHeight < height) return false;
        var placerUnitId = p.VunuUnitCfg?.id ?? 0;
        if (cfg.InvalidUnitIds is { Count: > 0 } invalid && invalid.Contains(placerUnitId)) return false;
        if (HolderType == EHolderType.Specific)
        {
            var specific = (holderUnit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderSpecific>() ?? this as VunuHolderSpecific;
            if (specific is null || !specific.ValidUnitDict.ContainsKey(placerUnitId)) return false;
        }
        var placerAreas = p.PlacerBehaviourCfg?.holdAreaType;
        foreach (var id in cfg.holdAreaType ?? new List<int>())
        {
            if (placerAreas is not null && placerAreas.Contains(id))
            {
                validHoldId = id;
                break;
            }
        }
        if (validHoldId == -1) return false;
        return TriggerPointsOnThisHolder(p, validHoldId);
    }

    /// <summary>A unit never goes on itself or on something it carries: that would parent it under itself.</summary>
    private bool IsSelfOrAncestor(VunuPlacerDecoratorBase p)
    {
        if (p.UnitIndex == UnitIndex) return true;
        var carried = p.UnitView?.TrsVunu;
        for (var t = UnitView?.TrsVunu; t is not null && carried is not null; t = t.Parent)
            if (ReferenceEquals(t, carried)) return true;
        return false;
    }

    /// <summary>Every trigger point of the area must lie, seen through the scene camera, over one of this holder's trigger colliders.</summary>
    private bool TriggerPointsOnThisHolder(VunuPlacerDecoratorBase p, int areaId)
    {
        if (!p.TriggerAreaDict.TryGetValue(areaId, out var points) || points.Count == 0) return true;
        var cam = VunuInteractManager.Instance.VunuCam;
        if (cam is null) return false;
        var colliders = TriggerInfo.TriggerColliders;
        if (colliders is null) return false;
        var pointHits = s_pointHitsLocal.Value;
        foreach (var point in points)
        {
            var screen = cam.WorldToScreenPoint(point.Position);
            Array.Clear(pointHits);
            var n = Physics2D.GetRayIntersection(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), pointHits);
            if (n == 0) return false;
            var over = false;
            for (var i = 0; i < pointHits.Length && !over; i++)
                over = pointHits[i].Collider is { } c && colliders.Contains(c);
            if (!over) return false;
        }
        return true;
    }

    public virtual Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        if (!UsedHoldRootDict.TryGetValue(holdTypeId, out var node) || node is null) return null;
        var t = placer.UnitView?.TrsVunu;
        t?.SetParent(node, true);
        if (t is not null && holdTypeId % 32 == POINT_AREA) t.LocalPosition = Vector3.Zero;
        TakeIn(placer);
        placer.CurHoldedId = holdTypeId;
        ApplyScaleRatio(t);
        if (t is not null && holdTypeId % 32 == POLYGON_AREA) StandOnSurface(node, placer, t);
        return node;
    }

    /// <summary>When each held unit was put here, by unit index: on a flat top the last put draws in front.</summary>
    private readonly Dictionary<VunuIndex, int> _putOn = new();
    private int _putCount;

    /// <summary>The node marking a flat top (a table's plank) under a polygon area: what is kept there stands on it.</summary>
    public const string SURFACE_NODE = "surface";

    /// <summary>How many frames a kept unit's picture is waited for to come to rest before it is stood on a flat top.</summary>
    private const int SURFACE_SETTLE_FRAMES = 120;

    /// <summary>The flat top of the holder's polygon area, when it has one.</summary>
    private Transform? Surface => UsedHoldRootDict.Values.Select(n => n?.Find(SURFACE_NODE)).FirstOrDefault(s => s is not null);

    /// <summary>
    /// Moves a kept unit up or down so its drawn bottom lies on the area's flat top, when the area has one, once
    /// its picture has come to rest (what shows only while a unit is carried has gone by then), and sorts again.
    /// </summary>
    private void StandOnSurface(Transform area, VunuPlacerDecoratorBase placer, Transform t)
    {
        if (area.Find(SURFACE_NODE) is not { } surface) return;
        BehaviourHelper.StartRoutine(Settle());

        System.Collections.IEnumerator Settle()
        {
            Bounds2? last = null;
            for (var frame = 0; frame < SURFACE_SETTLE_FRAMES; frame++)
            {
                yield return null;
                if (!t.IsAlive || !ReferenceEquals(placer.PlacerHolder, this) || !ReferenceEquals(t.Parent, area)) yield break;
                var drawn = Renderer.DrawnBoundsUnder(t.SceneObject);
                if (drawn is not { } now || last is not { } before || now.Min != before.Min || now.Max != before.Max)
                {
                    last = drawn;
                    continue;
                }
                if (ShownBottom(t) is { } bottom) t.Position += new Vector3(0f, surface.Position.Y - bottom, 0f);
                VunuInteractManager.Instance.CurScene?.ReorderAll(this);
                yield break;
            }
        }
    }

    /// <summary>The world y where the lowest of a unit's shown pictures ends, padding left out; null when it shows none.</summary>
    private static float? ShownBottom(Transform t)
    {
        float? bottom = null;
        foreach (var r in t.SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Sprite is not { } sprite) continue;
            var y = r.Transform.Position.Y + sprite.ShownBottomLocal * r.Transform.LossyScale.Y;
            bottom = bottom is { } b ? MathF.Min(b, y) : y;
        }
        return bottom;
    }

    /// <summary>Enters the placer's unit (as the scene knows it) in <see cref="ContainedUnits"/> and becomes its holder.</summary>
    protected void TakeIn(VunuPlacerDecoratorBase placer)
    {
        _putOn[placer.UnitIndex] = ++_putCount;
        if (!ContainedUnits.ContainsKey(placer.UnitIndex))
        {
            var mgr = VunuInteractManager.Instance;
            IVunuUnit entry = mgr.CurScene?.SceneUnitDict.GetValueOrDefault(placer.UnitIndex)
                              ?? mgr.AllUnitDict.GetValueOrDefault(placer.UnitIndex) ?? placer;
            ContainedUnits[placer.UnitIndex] = entry;
        }
        placer.SetHolder(this);
    }

    protected void ApplyScaleRatio(Transform? t)
    {
        var ratio = HolderBehaviourCfg?.scaleRatio;
        if (t is null || string.IsNullOrEmpty(ratio)) return;
        if (float.TryParse(ratio, NumberStyles.Float, CultureInfo.InvariantCulture, out var r)) t.LocalScale *= r;
        else Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: scale ratio \"{ratio}\" is not a number"));
    }

    public virtual bool GetHolderFilterCondition(RaycastHit2D hit)
    {
        if (TriggerInfo.IsDefault || BrokenReason is not null || hit.Collider is null) return false;
        return TriggerInfo.TriggerColliders.Contains(hit.Collider);
    }

    /// <summary>
    /// Whether a unit it holds may be picked up through it when the touch also hit <paramref name="touched"/>,
    /// one of this holder's own colliders (a cover keeps its units while closed, and its lid never hands one over).
    /// </summary>
    public virtual bool LetsHeldUnitBePicked(Collider2D? touched) => true;

    public virtual void RemovePlacer(VunuPlacerDecoratorBase placer) => ContainedUnits.Remove(placer.UnitIndex);

    private readonly Subscriptions _events = new();

    public virtual void AddEvent() =>
        _events.OnEvent(SceneEvents.START_MOVE_PLACER_FROM_HOLDER, RemovePlacerFromHolderHandle);

    /// <summary>Drops the bus listener and the click handler a kind gave to <see cref="VunuBehaviourDecoratorBase.ListenToClicks"/> in its <see cref="AddEvent"/>.</summary>
    public virtual void RemoveEvent()
    {
        _events.Dispose();
        StopListeningToClicks();
    }

    public virtual void RemovePlacerFromHolderHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, VunuIndex> d || d.value != UnitIndex) return;
        // A unit picked up during its drop-in slide stops where the finger holds it.
        if (_rollbackTweens.Remove(d.key, out var tw)) tw.Kill();
        if (!ContainedUnits.Remove(d.key)) return;
        var name = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(d.key)?.VunuUnitCfg?.unitName;
        Log.Info(VunuUnitCfg?.unitName + " 移除了 " + name);
    }

    public override void Dispose()
    {
        AllHolders.Remove(this);
        base.Dispose();
        RemoveEvent();
        foreach (var tw in _rollbackTweens.Values) tw.Kill();
        _rollbackTweens.Clear();
        var mgr = VunuInteractManager.Instance;
        foreach (var key in ContainedUnits.Keys.ToArray()) mgr.DisposeUnit(key);
    }
}
