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

    public DormWaterDrops_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spWater = UnitView.VunuObj?.GetComponentInChildren<SpriteRenderer>(true)
                  ?? throw new InvalidOperationException("controller " + CustomType + " finds no sprite");
        var bus = GameEventDispatcher.Instance;
        bus?.addEventListener((int)EGameEvent.UPDATE_DORM_WATER_DROPS_STATE, OnWaterStateHandle);
        bus?.addEventListener((int)EGameEvent.SWIPE_DOMR_WATER_DROPS, OnSwipeHandle);
        Change(EWaterState.Hide);
    }

    private void Change(EWaterState state)
    {
        spWater.Color = Color.White.WithAlpha(SHOW_COLOR);
        spWater.SceneObject.SetActive(state == EWaterState.Show);
        waterState = state;
    }

    private void OnWaterStateHandle(CEvent e)
    {
        if (e.data is not DKValue<int, bool> d) return;
        var taps = CustomBehaviourCfg?.relatedIntVals;
        if (taps is null || !taps.Contains(d.key)) return;
        var state = d.value ? EWaterState.Show : EWaterState.Hide;
        if (state != waterState) Change(state);
    }

    private void OnSwipeHandle(CEvent e)
    {
        if (waterState != EWaterState.Show || e.data is not int id || id != VunuUnitCfg.id) return;
        var alpha = Math.Clamp(spWater.Color.A - ALPHAT_DELTA, HIDE_COLOR, SHOW_COLOR);
        spWater.Color = Color.White.WithAlpha(alpha);
        if (alpha < 1e-4f) Change(EWaterState.Hide);
    }

    public override void Dispose()
    {
        base.Dispose();
        var bus = GameEventDispatcher.Instance;
        bus?.removeEventListener((int)EGameEvent.UPDATE_DORM_WATER_DROPS_STATE, OnWaterStateHandle);
        bus?.removeEventListener((int)EGameEvent.SWIPE_DOMR_WATER_DROPS, OnSwipeHandle);
    }
}
