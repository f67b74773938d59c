/*
 * Runs a tap animation as a small state machine held in process and advanced by a routine. The
 * constructor finds the animator and collider, triggers the rest state and starts the routine,
 * which enables the collider and waits at step 1. A tap only hides the collider and sets step 2;
 * the routine then plays the tap state, waits for its end, returns to rest and waits again before
 * it accepts taps. Subclasses can replace the routine and the tap handler, but must agree on the
 * meaning of the steps.
 */
using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// A sprite animator that plays its tap state once per tap and returns to rest; the collider is hidden
/// while the tap state runs, so a tap cannot restart it.
/// </summary>
[VunuClass]
public class VunuClickableAnimatorChange : VunuClickableDecoratorBase
{
    public IColliderView? ColliderView;
    public IAnimatorView? AnimatorView;
    public Routine? AnimRoutine;
    /// <summary>
    /// 0 is setup, 1 waits for a tap, 2 starts the tap state, 3 waits for its end, 4 starts the
    /// return to rest and 5 waits for that to end.
    /// </summary>
    public int process;

    public VunuClickableAnimatorChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        ColliderView = UnitView as IColliderView;
        AnimatorView = UnitView as IAnimatorView;
        if (Animator is null || ColliderView?.Collider is null)
        {
            LogMissing("the view has no animator or no collider");
            // No routine starts here, so process stays 0 and taps are ignored.
            return;
        }
        var rest = ClickableBehaveCfg.defaultAnim;
        Animator.ResetTrigger(rest);
        Animator.SetTrigger(rest);
        ShowCollider(false);
        process = 0;
        // PlayAnimRoutine is virtual and is started here, before the constructor body of a
        // subclass has run.
        AnimRoutine = BehaviourHelper.StartRoutine(PlayAnimRoutine());
    }

    public override EClickableType ClickableType => EClickableType.Change_Animator_Anim;

    protected SpriteAnimator? Animator => AnimatorView?.animator;

    /// <summary>
    /// Switches the whole scene object that carries the collider, not just the collider.
    /// </summary>
    protected void ShowCollider(bool show) => ColliderView?.Collider?.SceneObject.SetActive(show);

    protected bool IsOwnClick(VunuGesture gesture) =>
        ColliderView?.Collider is { } c && ReferenceEquals(gesture.FirstCollider, c);

    /// <summary>Whether the current state of layer 0 has played to its end.</summary>
    protected bool StateEnded => Animator is null || Animator.NormalizedTime >= 1f;

    /// <summary>Routine step 0: the collider shows and taps are awaited.</summary>
    protected void ReadyForTaps()
    {
        ShowCollider(true);
        process = 1;
    }

    /// <summary>Leaves one animator state for another through their triggers.</summary>
    protected void Switch(string from, string to)
    {
        Animator?.ResetTrigger(from);
        Animator?.SetTrigger(to);
    }

    protected virtual IEnumerator PlayAnimRoutine()
    {
        var cfg = ClickableBehaveCfg;
        while (true)
        {
            // In this switch, continue runs the next step within the same frame, while break falls
            // through to the yield and waits a frame. Step 1 has no case, so it just waits.
            switch (process)
            {
                case 0:
                    ReadyForTaps();
                    continue;
                case 2:
                    Switch(cfg.defaultAnim, cfg.clickAnim);
                    PlayOnce(cfg.relatedIntVal);
                    process = 3;
                    continue;
                case 3:
                    if (StateEnded) process = 4;
                    break;
                case 4:
                    Switch(cfg.clickAnim, cfg.defaultAnim);
                    process = 5;
                    continue;
                case 5:
                    if (StateEnded)
                    {
                        ShowCollider(true);
                        process = 1;
                    }
                    break;
            }
            yield return null;
        }
    }

    public override void OnClickInvoke(VunuGesture gesture)
    {
        // The step test refuses taps outside the waiting state, even if one arrives while the
        // collider is being hidden.
        if (!IsOwnClick(gesture) || process != 1) return;
        ShowCollider(false);
        process = 2;
    }

    public override void Dispose()
    {
        base.Dispose();
        // The routine loops without an end of its own, so it has to be stopped here.
        BehaviourHelper.StopRoutine(AnimRoutine);
        AnimRoutine = null;
    }
}
