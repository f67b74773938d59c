using System.Collections;
using Engine;
using Game.Core;

namespace Game.Holders;

/// <summary>
/// The opening routine of a door drawn by a sprite animator: it sets the open trigger, waits until the open state
/// itself has run to its end and then reports the door open. Steps: 0 trigger, 1 waiting, 2 open.
/// </summary>
public sealed class AnimatorDoorOpening
{
    public const string TRIGGER_OPEN = "open";
    /// <summary>The animator state the open trigger leads to.</summary>
    public const string STATE_OPEN = "open";

    private readonly SpriteAnimator _animator;
    private readonly Action _opened;
    private Routine? _routine;
    public int process;

    public AnimatorDoorOpening(SpriteAnimator animator, Action opened)
    {
        _animator = animator;
        _opened = opened;
    }

    /// <summary>Starts the opening from its first step, stopping one still under way.</summary>
    public void Begin()
    {
        process = 0;
        Stop();
        _routine = BehaviourHelper.StartRoutine(Steps());
    }

    public void Stop()
    {
        if (_routine is not null) BehaviourHelper.StopRoutine(_routine);
        _routine = null;
    }

    /// <summary>Stops an opening under way, so it cannot finish as open afterwards, and shows the door shut.</summary>
    public void Shut(string idleTrigger)
    {
        Stop();
        _animator.SetTrigger(idleTrigger);
    }

    private IEnumerator Steps()
    {
        while (true)
        {
            switch (process)
            {
                case 0:
                    _animator.SetTrigger(TRIGGER_OPEN);
                    process = 1;
                    break;
                case 1:
                    // the open state itself must have run out, not whatever state the trigger left behind
                    if (_animator.IsInState(STATE_OPEN) && _animator.NormalizedTime >= 1f) process = 2;
                    break;
                case 2:
                    _routine = null;
                    _opened();
                    yield break;
            }
            yield return null;
        }
    }
}
