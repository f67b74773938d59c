using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A picture with a day and a night version that cross-fade when the time of day changes.</summary>
[VunuClass]
public class ChangeTimeSpriteReceiver_CB : DaytimeChangeReceiver_CB
{
    public const string DAY_NODE_NAME = "day";
    public const string NIGHT_NODE_NAME = "night";
    public const float FADE_DURATION = 0.8f;

    public readonly SpriteRenderer spDay;
    public readonly SpriteRenderer spNight;
    public Tween? dayTweener;
    public Tween? nightTweener;

    public ChangeTimeSpriteReceiver_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spDay = FindNode<SpriteRenderer>(DAY_NODE_NAME);
        spNight = FindNode<SpriteRenderer>(NIGHT_NODE_NAME);
        // Listens only once its nodes are found: a unit that is not built leaves no listener behind.
        AddEvent();
        var day = DaytimeChangeTrigger_CB.IsDay;
        spDay.Color = spDay.Color.WithAlpha(day ? 1f : 0f);
        spNight.Color = spNight.Color.WithAlpha(day ? 0f : 1f);
        dayType = day ? EDayTimeType.Day : EDayTimeType.Night;
    }

    public override void ChangeDayTime(EDayTimeType target)
    {
        KillTween(ref dayTweener);
        KillTween(ref nightTweener);
        var toDay = target == EDayTimeType.Day;
        dayTweener = Fade(spDay, toDay);
        nightTweener = Fade(spNight, !toDay);
        dayType = target;
    }

    /// <summary>Starts <paramref name="sp"/> fully at the opposite alpha and fades it in or out.</summary>
    private static Tween Fade(SpriteRenderer sp, bool fadeIn)
    {
        sp.Color = sp.Color.WithAlpha(fadeIn ? 0f : 1f);
        return Tweens.ToAlpha(() => sp.Color, c => sp.Color = c, fadeIn ? 1f : 0f, FADE_DURATION, sp);
    }

    public override void Dispose()
    {
        KillTween(ref dayTweener);
        KillTween(ref nightTweener);
        base.Dispose();
    }
}
