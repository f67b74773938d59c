/*
 * Keeps a two-state valve in waterState. ClickHandle flips it through ChangeWaterState, which
 * shows or hides the water line and tells the held unit by events whether it may be dragged and,
 * on opening, to fill; ClickHandle then matches the watering sound to the new state.
 * CanPlacerPutOnThisHolder refuses units while the water runs. StateReset closes the valve on its
 * own path, without ChangeWaterState.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The dormitory's floor valve: it holds one water container; a tap on its button turns the water on,
/// locking the container in place and filling it, and off again, freeing it.
/// </summary>
[VunuClass]
public class VunuHolderFloorStopcock : VunuWaterValveHolder
{
    public SpriteRenderer? spbg;
    public SpriteRenderer? spbg1;
    public SpriteRenderer? spWaterline;
    public Collider2D? btnCollider;

    public VunuHolderFloorStopcock(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        spbg = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "img"));
        spbg1 = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "cover"));
        spWaterline = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "waterline"));
        btnCollider = HolderKit.On<Collider2D>(HolderKit.Child(this, "collider"));
        if (btnCollider is null) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: no collider on \"collider\"; the valve cannot be turned"));
        if (waterState != EWaterState.Close) ChangeWaterState(EWaterState.Close);
    }

    public override EHolderType HolderType => EHolderType.Dorm_Floor_Stopcock;

    public override void ChangeWaterState(EWaterState state)
    {
        if (spWaterline is not null) spWaterline.SceneObject.SetActive(state == EWaterState.Open);
        waterState = state;
        // An empty valve still updates its picture and state, but the events below need a unit
        // index.
        if (ContainedUnits.Count == 0) return;
        // The events go to one unit, the first key, so this relies on the valve's row letting it
        // hold a single container.
        var held = ContainedUnits.Keys.First();
        var bus = GameEventDispatcher.Instance;
        // The flag means draggable: true when the valve closes, false when it opens.
        bus?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(held, state == EWaterState.Close));
        if (state != EWaterState.Open) return;
        bus?.Raise(SceneEvents.FULLFILL_WITH_WATER, held);
        bus?.Raise(GameEvents.UPDATE_DORM_WATER_DROPS_STATE, new DKValue<int, bool>(VunuUnitCfg.id, true));
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = 0;
        var cfg = HolderBehaviourCfg;
        if (cfg is null || !UsedHoldRootDict.ContainsKey(0)) return false;
        // A containedNum of -1 means no limit; with 1, a second unit is refused because 1 >= 1.
        if (cfg.containedNum != -1 && ContainedUnits.Count >= cfg.containedNum) return false;
        // A placer of another type, or one without a row, counts as id 0 and passes only if
        // ValidUnitDict lists 0.
        var id = (placer as VunuPlacerDecoratorBase)?.VunuUnitCfg?.id ?? 0;
        return ValidUnitDict.ContainsKey(id) && waterState != EWaterState.Open;
    }

    public override void ClickHandle(VunuGesture gesture)
    {
        if (!HolderKit.IsOwnTap(gesture, UnitIndex, btnCollider) || ContainedUnits.Count == 0) return;
        ChangeWaterState(waterState == EWaterState.Close ? EWaterState.Open : EWaterState.Close);
        // Stopped on both turns: closing needs silence, and opening must not overwrite the handle
        // of a loop still playing.
        HolderKit.StopLoop(ref wateringClip);
        if (waterState == EWaterState.Open) wateringClip = HolderKit.StartLoop(VunuHolderDormStopcock.WATER_SOUND);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        HolderKit.SetOrder(spbg, baseOrder + 2);
        HolderKit.SetOrder(spbg1, baseOrder + 3);
        var last = ReOrderHoldedUnits(baseOrder + 3);
        // The water line goes above whatever is held, so the saved range must end at last + 1 as
        // well.
        HolderKit.SetOrder(spWaterline, last + 1);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, last + 1);
    }

    /// <summary>Turns the valve off; a container it had locked is freed, or it could never be dragged off.</summary>
    public override void StateReset()
    {
        base.StateReset();
        // Read before the state is overwritten, or the unlock at the end could not tell that the
        // valve had been open.
        var wasOpen = waterState == EWaterState.Open;
        waterState = EWaterState.Close;
        if (spWaterline is not null) spWaterline.SceneObject.SetActive(false);
        HolderKit.StopLoop(ref wateringClip);
        if (wasOpen && ContainedUnits.Count > 0)
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE,
                new DKValue<VunuIndex, bool>(ContainedUnits.Keys.First(), true));
    }
}
