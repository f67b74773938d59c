using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// A holder with a drop area: a unit let go over the area falls onto a landing line inside it, sliding
/// sideways as it falls, and bounces once. Units let go over its other trigger colliders are placed as
/// on any holder.
/// </summary>
[VunuClass]
public class VunuHolderAreaDropper : VunuHolderDecorator
{
    public const float HORIZONTAL_MOVE_VELOCITY = 10f;
    public const float VERTIVAL_DROP_VELOCITY = 8f;
    public const float VERTIVAL_BOUNCING_RATIO = 0.2f;
    private const int POLYGON = 2;

    public Transform? trsMin;
    public Transform? trsMax;
    public Collider2D? dropAreaCollider;
    public readonly List<Tween> AnimTweeners = new();
    private (Vector2 min, Vector2 max)? _minMaxLine;
    private Routine? _fallRoutine;
    private IEnumerator? _fallSource;

    /// <summary>Where the running fall is: 0 none or starting, 1 falling, 2–5 bouncing, 6 waiting for the slide, 7 done.</summary>
    public int FallStep { get; private set; }

    public VunuHolderAreaDropper(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        trsMin = HolderKit.Child(this, "min");
        trsMax = HolderKit.Child(this, "max");
        dropAreaCollider = HolderKit.On<Collider2D>(HolderKit.Child(this, "droparea"));
        if (!UsedHoldRootDict.ContainsKey(POLYGON))
            Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): holdAreaType has no polygon area 2; it takes nothing"));
        base.InitDefaultHoldedPlacers();
    }

    public override EHolderType HolderType => EHolderType.AreaDropperHolder;

    /// <summary>The landing line, fixed at its first read: the world positions of "min" and "max" then.</summary>
    public (Vector2 min, Vector2 max)? MinMaxLine
    {
        get
        {
            if (_minMaxLine is null && trsMin is not null && trsMax is not null)
                _minMaxLine = (new Vector2(trsMin.Position.X, trsMin.Position.Y), new Vector2(trsMax.Position.X, trsMax.Position.Y));
            return _minMaxLine;
        }
    }

    public bool IsFalling => _fallRoutine is not null;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    public override bool GetHolderFilterCondition(RaycastHit2D hit) =>
        (dropAreaCollider is not null && ReferenceEquals(hit.Collider, dropAreaCollider)) || base.GetHolderFilterCondition(hit);

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = POLYGON;
        var cfg = HolderBehaviourCfg;
        // Without a polygon area there is nowhere to attach a unit: the drop goes to the next holder or the floor.
        if (cfg is null || !UsedHoldRootDict.ContainsKey(POLYGON)) return false;
        if (cfg.containedNum != -1 && ContainedUnits.Count >= cfg.containedNum) return false;
        if (placer is not VunuPlacerDecoratorBase p) return false;
        var height = p.UnitView?.VunuAssetCfg?.assetHeight ?? 0;
        if (cfg.holderHeight != 0 && cfg.holderHeight < height) return false;
        return cfg.InvalidUnitIds is not { Count: > 0 } invalid || !invalid.Contains(p.VunuUnitCfg?.id ?? 0);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        if (!UsedHoldRootDict.TryGetValue(holdTypeId, out var root)) return null;
        placer.CurHoldedId = holdTypeId;
        if (dropAreaCollider is null || !ReferenceEquals(hit.Collider, dropAreaCollider)) return base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        var t = placer.UnitView?.TrsVunu;
        if (t is null) return base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        var landing = LandingPoint(new Vector2(t.Position.X, t.Position.Y));
        t.SetParent(root, true);
        TakeIn(placer);
        ApplyScaleRatio(t);
        StopAnimation();
        if (landing is { } l)
        {
            _fallSource = CreateFallRoutine(placer, new Vector3(l.X, l.Y, 0));
            _fallRoutine = BehaviourHelper.StartRoutine(_fallSource);
        }
        return root;
    }

    /// <summary>
    /// Where a unit let go at <paramref name="p"/> lands: straight below or above it on the landing line,
    /// its x first kept within the line's ends; the nearer end when the line is not crossed. None without a line.
    /// </summary>
    public Vector2? LandingPoint(Vector2 p)
    {
        if (MinMaxLine is not { } line || trsMin is null || trsMax is null) return null;
        var a = trsMin.Position.X;
        var b = trsMax.Position.X;
        var x = Math.Clamp(p.X, MathF.Min(a, b), MathF.Max(a, b));
        if (VunuInteractUtils.GetCrossPoint(new Vector2(x, p.Y + 100), new Vector2(x, p.Y - 100), line.min, line.max, out var cross)) return cross;
        return MathF.Abs(x - line.min.X) >= MathF.Abs(x - line.max.X) ? line.max : line.min;
    }

    /// <summary>The fall of a placed unit onto <paramref name="target"/>, not yet started.</summary>
    protected virtual IEnumerator CreateFallRoutine(VunuPlacerDecoratorBase placer, Vector3 target)
    {
        var t = placer.UnitView?.TrsVunu;
        if (t is null) yield break;
        var o = t.Position;
        FallStep = 0;
        yield return null;
        t.Position = target;
        (UnitInScene as AbsVunuScene)?.ReorderAll(this);
        t.Position = o;
        var x = o.X;
        var y = o.Y;
        void Apply() => t.Position = new Vector3(x, y, o.Z);
        var d = MathF.Abs(target.Y - o.Y);
        Track(Tweens.To(() => x, v => { x = v; Apply(); }, target.X, MathF.Abs(target.X - o.X) / HORIZONTAL_MOVE_VELOCITY, t).SetEase(Ease.Linear), null);
        Track(Tweens.To(() => y, v => { y = v; Apply(); }, target.Y, d / VERTIVAL_DROP_VELOCITY, t).SetEase(Ease.InQuad), 2);
        FallStep = 1;
        var bounce = VERTIVAL_BOUNCING_RATIO * d;
        while (true)
        {
            switch (FallStep)
            {
                case 2:
                    FallStep = 3;
                    Track(Tweens.To(() => y, v => { y = v; Apply(); }, target.Y + bounce, VERTIVAL_BOUNCING_RATIO * (d / VERTIVAL_DROP_VELOCITY), t).SetEase(Ease.OutQuad), 4);
                    break;
                case 4:
                    FallStep = 5;
                    Track(Tweens.To(() => y, v => { y = v; Apply(); }, target.Y, bounce / VERTIVAL_DROP_VELOCITY, t).SetEase(Ease.InQuad), 6);
                    break;
                case 6:
                    if (AnimTweeners.Count == 0) FallStep = 7;
                    break;
                case 7:
                    FallStep = 0;
                    _fallRoutine = null;
                    _fallSource = null;
                    yield break;
            }
            yield return null;
        }
    }

    private void Track(Tween tw, int? nextStep)
    {
        AnimTweeners.Add(tw);
        tw.OnComplete(() =>
        {
            AnimTweeners.Remove(tw);
            if (nextStep is { } s) FallStep = s;
        });
    }

    /// <summary>Stops a running fall where the unit is now.</summary>
    public void StopAnimation()
    {
        if (_fallRoutine is not null) BehaviourHelper.StopRoutine(_fallRoutine);
        _fallRoutine = null;
        _fallSource = null;
        foreach (var tw in AnimTweeners.ToList()) tw.Kill();
        AnimTweeners.Clear();
        FallStep = 0;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, VunuIndex> d || d.value != UnitIndex) return;
        base.RemovePlacerFromHolderHandle(e);
        StopAnimation();
    }

    /// <summary>Left empty: the constructor places the default units once the drop area and the line are known.</summary>
    public override void InitDefaultHoldedPlacers() { }

    public override void Dispose()
    {
        base.Dispose();
        StopAnimation();
    }
}
