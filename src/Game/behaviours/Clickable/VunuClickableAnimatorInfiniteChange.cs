/*
 * Replaces the one-shot cycle of its base class with a two-way switch: one tap enters the tap
 * state and the next leaves it. The tap handler only moves process from 1 to 2 or from 3 to 4, and
 * the routine does the animator and sound work on its next pass. The collider stays enabled
 * throughout, since a tap is what ends the tap state.
 */
using System.Collections;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A sprite animator that switches between its rest and tap states on each tap, with a loop sound in the tap state.</summary>
[VunuClass]
public class VunuClickableAnimatorInfiniteChange : VunuClickableAnimatorChange
{
    public AudioClipBase? clip;

    public VunuClickableAnimatorInfiniteChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EClickableType ClickableType => EClickableType.Change_Animator_Infinite;

    protected override IEnumerator PlayAnimRoutine()
    {
        var cfg = ClickableBehaveCfg;
        while (true)
        {
            // Steps 1 and 3 have no case: they are the two waiting states, rest and tap, and only
            // yield each frame.
            switch (process)
            {
                case 0:
                    ReadyForTaps();
                    continue;
                case 2:
                    Switch(cfg.defaultAnim, cfg.clickAnim);
                    StartExtraEvent();
                    process = 3;
                    continue;
                case 4:
                    Switch(cfg.clickAnim, cfg.defaultAnim);
                    StopExtraEvent();
                    process = 1;
                    continue;
            }
            yield return null;
        }
    }

    public override void OnClickInvoke(VunuGesture gesture)
    {
        // Taps during steps 2 and 4 are dropped, so a switch already requested is carried out
        // before another is accepted.
        if (!IsOwnClick(gesture)) return;
        if (process == 1) process = 2;
        else if (process == 3) process = 4;
    }

    /// <summary>
    /// An override that uses another clip field must override StopExtraEvent too, so that start and
    /// stop work on the same field.
    /// </summary>
    public virtual void StartExtraEvent() => StartLoop(ref clip, ClickableBehaveCfg.relatedIntVal);

    public virtual void StopExtraEvent() => StopLoop(ref clip);

    public override void StateReset()
    {
        base.StateReset();
        Animator?.SetTrigger(ClickableBehaveCfg.defaultAnim);
        StopExtraEvent();
    }

    public override void Dispose()
    {
        StopExtraEvent();
        base.Dispose();
    }
}
