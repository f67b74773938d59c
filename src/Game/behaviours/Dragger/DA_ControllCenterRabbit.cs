/*
 * Animates a draggable rabbit from two sides that share rabbitState. Drag callbacks start the
 * one-shot stand-up and sit-down clips, and the armature's complete event moves each on to its
 * matching idle. Meanwhile a coroutine settles the rabbit at the start, then watches the time
 * since it was let go and puts it to sleep. CanSleepCountDown links the two: a drag switches the
 * countdown off and letting go switches it on again.
 */
using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// The control-centre rabbit: sleeps, stands up when picked up, sits down when put down and falls asleep
/// again five seconds after it was let go.
/// </summary>
[VunuClass]
public sealed class DA_ControllCenterRabbit : DraggerAnimatorBase
{
    public const string AWAKEN_IDLE_ANIM = "hd";
    public const string SIT_DOWN_ANIM = "dunxia";
    public const string KEEP_DOWN_ANIM = "dunxia_hd";
    public const string STAND_UP_ANIM = "dunqi";
    public const string SLEEP_ANIM = "shui";
    public const float COMMON_FADEIN_TIME = 0f;
    public const float RABBIT_SLEEP_WAITING_TIME = 5f;

    public readonly Armature RabbitAnim;
    public Routine? RabbitRoutine;
    /// <summary>
    /// Step of the coroutine: 0 settles the rabbit and allows dragging, 1 watches the countdown,
    /// and any other value puts it to sleep and returns to 1.
    /// </summary>
    private int process;
    private ERabbitState _rabbitState;
    public bool CanDragRabbit;
    public bool CanSleepCountDown;
    /// <summary>
    /// Real time of the last release. It starts at 0, so a rabbit built 60 seconds after startup
    /// passes the 5 second test on the first check and sleeps at once.
    /// </summary>
    private float sleepTimer;

    public DA_ControllCenterRabbit(VunuDraggerDecorator unit, Transform? viewRoot, EDraggerAnimatorType type) : base(unit, viewRoot, type)
    {
        RabbitAnim = viewRoot?.Find("baitu_1")?.SceneObject.GetComponent<Armature>()
                     ?? throw new VunuBuildException(unit.VunuUnitCfg.id, "rabbit armature \"baitu_1\" of dragger row", unit.BehaviourId);
        RabbitAnim.AddEventListener(Armature.CompleteEvent, OnAnimationEventHandler);
        RabbitRoutine = RabbitAnimRoutine().StartRoutine();
    }

    public ERabbitState rabbitState
    {
        get => _rabbitState;
        set
        {
            // Setting the current state again is ignored, so a clip that is running does not start
            // over.
            if (value == ERabbitState.Invalid || value == _rabbitState) return;
            ChangeRabbitAnimState(_rabbitState, value);
            _rabbitState = value;
        }
    }

    public void ChangeRabbitAnimState(ERabbitState current, ERabbitState next)
    {
        // The second value is the play count: the two transitions play once, so that their end can
        // move the state on, and the idles use 0 to loop until the next change.
        var (name, plays) = next switch
        {
            ERabbitState.SIT_DOWN => (SIT_DOWN_ANIM, 1),
            ERabbitState.AWAKEN_IDLE => (AWAKEN_IDLE_ANIM, 0),
            ERabbitState.KEEP_DOWN_IDLE => (KEEP_DOWN_ANIM, 0),
            ERabbitState.STAND_UP => (STAND_UP_ANIM, 1),
            ERabbitState.SLEEP => (SLEEP_ANIM, 0),
            _ => ("", 0),
        };
        if (name.Length > 0) RabbitAnim.FadeIn(name, COMMON_FADEIN_TIME, plays, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
    }

    private IEnumerator RabbitAnimRoutine()
    {
        while (true)
        {
            switch (process)
            {
                case 0:
                    rabbitState = ERabbitState.KEEP_DOWN_IDLE;
                    CanDragRabbit = true;
                    CanSleepCountDown = true;
                    process = 1;
                    break;
                case 1:
                    // Let go at 20 s, the rabbit sleeps at the first check from 25 s on. Only the
                    // waiting branch yields; the other steps loop straight on, so falling asleep
                    // happens in the same frame as the check that allows it.
                    if (CanSleepCountDown && rabbitState != ERabbitState.SLEEP && Time.RealtimeSinceStartup - sleepTimer >= RABBIT_SLEEP_WAITING_TIME)
                        process = 2;
                    else
                        yield return null;
                    break;
                default:
                    rabbitState = ERabbitState.SLEEP;
                    process = 1;
                    break;
            }
        }
    }

    public override void OnBeginDragAnimator()
    {
        // Drags are ignored until the coroutine has run step 0.
        if (!CanDragRabbit) return;
        CanSleepCountDown = false;
        // A rabbit that is already up or getting up keeps its clip; from sleep, sitting down or
        // the seated idle it stands up.
        if (rabbitState is not (ERabbitState.AWAKEN_IDLE or ERabbitState.STAND_UP)) rabbitState = ERabbitState.STAND_UP;
    }

    public override void OnEndDragAnimator()
    {
        if (!CanDragRabbit) return;
        Log.Error("end");
        if (rabbitState is not (ERabbitState.SIT_DOWN or ERabbitState.KEEP_DOWN_IDLE)) rabbitState = ERabbitState.SIT_DOWN;
        CanSleepCountDown = true;
        // Restarts the five seconds on each release, even when the rabbit is already seated.
        sleepTimer = Time.RealtimeSinceStartup;
    }

    private void OnAnimationEventHandler(string animation)
    {
        // The state, not the clip name, decides what follows: a finished transition leads to its
        // idle, and an event in any other state changes nothing.
        if (rabbitState == ERabbitState.STAND_UP) rabbitState = ERabbitState.AWAKEN_IDLE;
        else if (rabbitState == ERabbitState.SIT_DOWN) rabbitState = ERabbitState.KEEP_DOWN_IDLE;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        RabbitAnim.SortingOrder = baseOrder + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 2);
    }

    public override void Dispose()
    {
        // the countdown must not play on a destroyed armature
        RabbitRoutine.StopRoutine();
        RabbitRoutine = null;
        RabbitAnim.RemoveEventListener(Armature.CompleteEvent, OnAnimationEventHandler);
    }
}
