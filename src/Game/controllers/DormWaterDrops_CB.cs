/*
 * Keeps one water sprite hidden or shown in answer to two game events. A tap event sets the state
 * if the tap's id is in relatedIntVals; a swipe event carrying this unit's cfg id fades the sprite
 * one step until it hides. Both handlers switch state through Change, which keeps the object's
 * active flag and waterState in step.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Water on the floor: shows up when a listed tap is opened and is wiped away with the broom.</summary>
[VunuClass]
public class DormWaterDrops_CB : VunuCustomDecoratorBase
{
    public enum EWaterState { Invalid = 0, Hide = 1, Show = 2 }

    public const float ALPHAT_DELTA = 0.1f;
    public const float HIDE_COLOR = 0f;
    public const float SHOW_COLOR = 1f;

    public readonly SpriteRenderer spWater;
    public EWaterState waterState;

    private readonly Subscriptions _events = new();

    public DormWaterDrops_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spWater = UnitView.VunuObj?.GetComponentInChildren<SpriteRenderer>(true)
                  ?? throw new InvalidOperationException("controller " + CustomType + " finds no sprite");
        _events.On(GameEvents.UPDATE_DORM_WATER_DROPS_STATE, OnWaterStateHandle);
        _events.On(GameEvents.SWIPE_DOMR_WATER_DROPS, id => id == VunuUnitCfg.id, OnSwipeHandle);
        Change(EWaterState.Hide);
    }

    private void Change(EWaterState state)
    {
        // Alpha returns to full on each change, so water wiped away earlier comes back opaque.
        spWater.Color = Color.White.WithAlpha(SHOW_COLOR);
        spWater.SceneObject.SetActive(state == EWaterState.Show);
        waterState = state;
    }

    private void OnWaterStateHandle(DKValue<int, bool> d)
    {
        var taps = CustomBehaviourCfg?.relatedIntVals;
        if (taps is null || !taps.Contains(d.key)) return;
        var state = d.value ? EWaterState.Show : EWaterState.Hide;
        // A repeated event for the current state is skipped, since Change would undo partial
        // wiping.
        if (state != waterState) Change(state);
    }

    private void OnSwipeHandle(int dropsUnit)
    {
        if (waterState != EWaterState.Show) return;
        var alpha = Math.Clamp(spWater.Color.A - ALPHAT_DELTA, HIDE_COLOR, SHOW_COLOR);
        spWater.Color = Color.White.WithAlpha(alpha);
        // From alpha 1, ten swipes of 0.1 end at about 0; the tolerance absorbs float rounding.
        if (alpha < 1e-4f) Change(EWaterState.Hide);
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
    }
}
