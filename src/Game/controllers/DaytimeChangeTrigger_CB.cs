using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The day/night switch: a tap turns day into night and back, at most once per cross-fade.</summary>
[VunuClass]
public class DaytimeChangeTrigger_CB : VunuCustomDecoratorBase
{
    /// <summary>A tap this soon after the last switch is ignored, so a cross-fade ends before the next begins.</summary>
    public const float MIN_SWITCH_INTERVAL = 0.8f;
    public const int SWITCH_AUDIO_ID = 11002;

    /// <summary>Real-time seconds of the last accepted switch.</summary>
    public float lastChangeTime;

    public DaytimeChangeTrigger_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        ListenToClicks(OnClickHandle);
        GameEventDispatcher.Instance?.Raise(SceneEvents.INIT_LIGHT_STATE,
            new DKValue<IVunuUnit, bool, bool>(this, IsDay, true));
    }

    /// <summary>The profile's day state; a game without a loaded profile counts as day, as a new profile starts.</summary>
    public static bool IsDay => UpperLayers.Profile?.Invoke().IsDay ?? true;

    private void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        var now = Time.RealtimeSinceStartup;
        if (now - lastChangeTime <= MIN_SWITCH_INTERVAL) return;
        var bus = GameEventDispatcher.Instance;
        // The profile hears 7 first and stores the new value before any picture or light reads it.
        bus?.Raise(GameEvents.UPDATE_DAYTIME_STATE, IsDay ? 0 : 1);
        Holders.HolderKit.PlayOnce(SWITCH_AUDIO_ID);
        bus?.Raise(GameEvents.UPDATE_DAYTIME_LIGHT_INTENSITY);
        lastChangeTime = now;
    }
}
