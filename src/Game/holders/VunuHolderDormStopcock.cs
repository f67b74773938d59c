/*
 * Separates asking for water from moving it. ChangeWaterState records the new state and leaves a
 * request in process; WaterCoroutine, started by the constructor, looks at that request every
 * frame and has MoveWater slide the water node. ClickHandle adds the looping sound, and StateReset
 * and the constructor request the off position directly. Dispose must stop the routine before
 * finishing the last tween, or a new one could start.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The wash-basin tap of the dormitory: a tap on its handle turns the water on or off, and the stream
/// slides up or down at a fixed speed. Water containers held under it fill while it is open.
/// </summary>
[VunuClass]
public class VunuHolderDormStopcock : VunuWaterValveHolder, IWaterTap
{
    public bool IsRunning => WaterState == EWaterState.Open;

    /// <summary>x: the water node's local y when off; y: when on.</summary>
    public static readonly Vector2 WaterLinePos = new(-0.27f, 0f);
    public const float WaterVelocity = 0.3f;
    public const int WATER_SOUND = 14004;

    public SpriteRenderer? spStopcock1;
    public SpriteRenderer? spStopcock2;
    public SpriteRenderer? spWaterline;
    public SceneObject? go_waterline;
    public SpriteRenderer? spWater;
    public SceneObject? go_waterDrops;
    public Transform? trs_water;
    public SortingGroup? sortGroup;
    public SpriteMask? sortMask;
    public Collider2D? stopcockCollider;
    private Routine? AnimCoroutine;
    private IEnumerator? _routineSource;
    /// <summary>
    /// Pending request: 0 is none, 1 slides the water to its on height, 2 to its off height. A
    /// later request in the same frame overwrites the earlier one.
    /// </summary>
    private int process;
    private Tween? waterAnim;

    public VunuHolderDormStopcock(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        spStopcock1 = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "1"));
        spStopcock2 = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "2"));
        var line = HolderKit.Child(this, "waterline");
        go_waterline = line?.SceneObject;
        spWaterline = HolderKit.On<SpriteRenderer>(line);
        var drops = HolderKit.Child(this, "waterdrops");
        go_waterDrops = drops?.SceneObject;
        // The water sits inside the drops node, so it shows only while that node is active.
        trs_water = drops is null ? null : HolderKit.Child(this, "waterdrops/water");
        spWater = HolderKit.On<SpriteRenderer>(trs_water);
        sortGroup = HolderKit.On<SortingGroup>(drops);
        sortMask = HolderKit.On<SpriteMask>(drops);
        // Without this collider the holder still works but ignores taps, because it can then be
        // neither tapped nor selected.
        stopcockCollider = HolderKit.On<Collider2D>(HolderKit.Child(this, "collider"));
        if (stopcockCollider is null) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: no collider on \"collider\"; the tap cannot be turned"));
        process = 0;
        _routineSource = WaterCoroutine();
        AnimCoroutine = BehaviourHelper.StartRoutine(_routineSource);
        // Whatever the template shows, the tap starts off: the water runs down on the next frame.
        if (waterState != EWaterState.Close)
        {
            process = 2;
            waterState = EWaterState.Close;
        }
    }

    public override EHolderType HolderType => EHolderType.Dorm_Stopcock;

    /// <summary>The water node's local y now (the off height when the node is missing).</summary>
    public float WaterHeight => trs_water?.LocalPosition.Y ?? WaterLinePos.X;

    public override void ChangeWaterState(EWaterState state)
    {
        // waterState changes at once while the slide starts when the routine next runs, so
        // IsRunning is ahead of what is seen. Only opening raises an event.
        process = state == EWaterState.Close ? 2 : 1;
        if (state == EWaterState.Open)
            GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_DORM_WATER_DROPS_STATE, new DKValue<int, bool>(VunuUnitCfg.id, true));
        waterState = state;
    }

    public IEnumerator WaterCoroutine()
    {
        // The loop has no end of its own; Dispose stops it.
        while (true)
        {
            if (process == 2) MoveWater(WaterLinePos.X, false);
            else if (process == 1) MoveWater(WaterLinePos.Y, true);
            yield return null;
        }
    }

    private void MoveWater(float toY, bool on)
    {
        // The request is cleared first, even when the water node is missing, so that it is handled
        // once and not on every frame.
        process = 0;
        waterAnim?.Kill();
        waterAnim = null;
        var t = trs_water;
        if (t is null) return;
        // The duration follows from the distance left, which keeps the speed constant: the full
        // 0.27 takes 0.9, and a slide reversed halfway, 0.135 from its goal, takes 0.45.
        var duration = MathF.Abs(t.LocalPosition.Y - toY) / WaterVelocity;
        var tw = t.TweenLocalMoveY(toY, duration).SetEase(Ease.Linear);
        // The drops node is switched on before the water slides in and off only after it has slid
        // out, so the slide is visible both ways. The waterline switches as either slide starts.
        tw.OnStart(() =>
        {
            if (on) go_waterDrops?.SetActive(true);
            go_waterline?.SetActive(on);
        });
        tw.OnComplete(() =>
        {
            if (!on) go_waterDrops?.SetActive(false);
            if (ReferenceEquals(waterAnim, tw)) waterAnim = null;
        });
        waterAnim = tw;
    }

    public override void ClickHandle(VunuGesture gesture)
    {
        if (!HolderKit.IsOwnTap(gesture, UnitIndex, stopcockCollider)) return;
        ChangeWaterState(waterState == EWaterState.Close ? EWaterState.Open : EWaterState.Close);
        if (waterState == EWaterState.Close) HolderKit.StopLoop(ref wateringClip);
        else
        {
            // Any loop still held in wateringClip is stopped before a new one replaces it, or it
            // could no longer be stopped through that field.
            HolderKit.StopLoop(ref wateringClip);
            wateringClip = HolderKit.StartLoop(WATER_SOUND);
        }
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        stopcockCollider is not null && ReferenceEquals(current.value.Collider, stopcockCollider);

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        // Every placer is refused; the 0 in validHoldId carries no meaning here.
        validHoldId = 0;
        return false;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // With baseOrder 10 the handle sprites get 12 and 13, the group and the mask's back 14,
        // the water 15 and the waterline 16. If the held units end at 18, the mask's front gets
        // 19, and 11 to 19 is saved.
        HolderKit.SetOrder(spStopcock1, baseOrder + 2);
        HolderKit.SetOrder(spStopcock2, baseOrder + 3);
        if (sortGroup is not null) sortGroup.SortingOrder = baseOrder + 4;
        if (sortMask is not null) sortMask.BackSortingOrder = baseOrder + 4;
        HolderKit.SetOrder(spWater, baseOrder + 5);
        HolderKit.SetOrder(spWaterline, baseOrder + 6);
        var last = ReOrderHoldedUnits(baseOrder + 6);
        if (sortMask is not null) sortMask.FrontSortingOrder = last + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, last + 1);
    }

    public override void StateReset()
    {
        base.StateReset();
        // The water slides down from wherever it is when the routine next runs, while the sound
        // stops at once.
        process = 2;
        waterState = EWaterState.Close;
        HolderKit.StopLoop(ref wateringClip);
    }

    public override void Dispose()
    {
        base.Dispose();
        BehaviourHelper.StopRoutine(AnimCoroutine);
        AnimCoroutine = null;
        _routineSource = null;
        var tw = waterAnim;
        waterAnim = null;
        // Completing the tween brings the water to its final height and runs the completion
        // callback, which hides the drops after a downward slide.
        tw?.Complete();
    }
}
