/*
 * Runs a fuel machine from three inputs: taps on the hole, taps on the button and drags of the
 * nozzle. Taps and drags change oilState and pumpState, and the button starts MachineSteps only
 * when the hole is open and the nozzle sits in it. That coroutine then advances through process
 * once per frame, while the pointer tweens move it on when they complete. Step 3 waits for the
 * nozzle to be back at rest. ReOrder supplies the two nozzle sorting orders that the drag handlers
 * use, and StateReset returns the machine to its starting state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The hangar's fuel machine: the child opens the helicopter's fuel hole, drags the nozzle onto it and presses the
/// button; the gauge fills in twelve seconds, the alarm flashes when the tank is full, and once the nozzle is back
/// at rest the alarm calms down and the gauge empties again.
/// </summary>
[VunuClass]
public class AddOil_CB : VunuCustomDecoratorBase
{
    public enum EOilHoleState { Invalid = 0, Close = 1, Open = 2 }
    public enum EOilPumpState { Invalid = 0, Dragging = 1, SetOrigin = 2, SetOnHole = 3 }

    public readonly string[] SWITCH_HOLD_STATE = { "fei_wu2_17", "fei_wu2_18" };
    /// <summary>
    /// Local positions of the nozzle: index 0 is in the hole, index 1 is at rest. HolePos and
    /// RestPos rely on this order.
    /// </summary>
    public readonly Vector2[] ADD_OIL_POS = { new(-1.39f, 1.61f), new(1.05f, -0.22f) };
    public const float DISTANCE_THRESHOLD = 0.3f;
    public static readonly Vector3 POINTER_END_ROTATION = new(0, 0, 0);
    public static readonly Vector3 POINTER_START_ROTATION = new(0, 0, 180);
    public const float POINTER_TIME = 12f;
    public const float DB_FADE_TIME = 0.2f;
    public const string SPRITE_BUNDLE = "images/vunuscene/aeroplane";
    public const string SPRITE_SHEET = "fei_wu2.png";
    public const string ANIM_IDLE = "hd";
    public const string ANIM_ALERT = "dj_1";
    public const int SOUND_ON_HOLE = 13007;
    public const int SOUND_FILLING = 13008;
    public const int SOUND_AT_REST = 13009;

    public readonly SpriteRenderer spHole;
    public readonly Collider2D HoleCollider;
    public readonly Transform trsOilMachine;
    public readonly SpriteRenderer spOilMachineBase;
    public readonly SpriteRenderer spBtn;
    public readonly Collider2D BtnCollider;
    public readonly SpriteRenderer spPointer;
    public readonly Transform trsPointer;
    public readonly SpriteRenderer spPointerCover;
    public readonly Armature db_alarm;
    public readonly SpriteRenderer spPump;
    public readonly Transform TrsSpPump;
    public readonly Collider2D PumpCollider;
    public readonly LineRenderer line;
    private Routine? machineRoutine;
    /// <summary>
    /// Step of MachineSteps: 0 starts the filling, 1 waits for the pointer, 2 handles the full
    /// tank, 3 waits for the nozzle to be at rest, 4 waits for the pointer to return, 5 ends the
    /// routine.
    /// </summary>
    public int process;
    public bool ifAddOiling;
    /// <summary>
    /// Set when the tank is full and cleared in this class only by StateReset, so the button starts
    /// no second filling before a reset.
    /// </summary>
    public bool ifHelicopterOiled;
    private EOilHoleState oilState;
    public Tween? AddOilTweener;
    public EOilPumpState pumpState;
    private Sprite[]? _targetSprites;
    public Vector2 targetPlacePos;
    public EOilPumpState targetPumpState;
    public EOilPumpState startPumpState;
    public AudioClipBase? fuelUpClip;
    /// <summary>
    /// Sorting orders of the nozzle, first at rest, then while carried or in the hole; both are 0
    /// until ReOrder has run.
    /// </summary>
    public int pumpOriginOrder;
    public int pumpHoleOrder;

    public AddOil_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spHole = FindNode<SpriteRenderer>("hole");
        HoleCollider = FindNode<Collider2D>("hole");
        trsOilMachine = FindNode("oil_machine");
        spOilMachineBase = FindNode<SpriteRenderer>("oil_machine/base");
        spBtn = FindNode<SpriteRenderer>("oil_machine/btn");
        BtnCollider = FindNode<Collider2D>("oil_machine/btn");
        spPointer = FindNode<SpriteRenderer>("oil_machine/pointer");
        trsPointer = spPointer.Transform;
        spPointerCover = FindNode<SpriteRenderer>("oil_machine/base_0");
        db_alarm = FindNode<Armature>("oil_machine/jingbao2");
        spPump = FindNode<SpriteRenderer>("oil_machine/pump");
        TrsSpPump = spPump.Transform;
        PumpCollider = FindNode<Collider2D>("oil_machine/pump");
        line = FindNode<LineRenderer>("oil_machine/rope");
        ListenToClicks(OnClickHandle);
        ListenToDrags(OnDragStart, OnDrag, OnDragEnd);
        oilState = EOilHoleState.Close;
        pumpState = EOilPumpState.SetOrigin;
        db_alarm.FadeIn(ANIM_IDLE, DB_FADE_TIME);
    }

    public Sprite[] TargetSprites => _targetSprites ??= Assets.LoadAll<Sprite>(SPRITE_BUNDLE);

    public Sprite? LoadSprite(string name)
    {
        foreach (var s in TargetSprites)
            if (s.Name == name) return s;
        return null;
    }

    public EOilHoleState OilState
    {
        get => oilState;
        // Ignores Invalid and the current value, whereas ChangeOilState applies whatever it is
        // given and sets the sprite again.
        set { if (value != oilState && value != EOilHoleState.Invalid) ChangeOilState(value); }
    }

    public void ChangeOilState(EOilHoleState state)
    {
        oilState = state;
        spHole.Sprite = LoadSprite(SWITCH_HOLD_STATE[state == EOilHoleState.Open ? 1 : 0]);
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        if (ReferenceEquals(gesture.FirstCollider, HoleCollider))
        {
            // The hole stays as it is during filling and while the nozzle is in it, so it cannot
            // be closed under the nozzle.
            if (ifAddOiling || pumpState == EOilPumpState.SetOnHole) return;
            ChangeOilState(oilState == EOilHoleState.Close ? EOilHoleState.Open : EOilHoleState.Close);
        }
        else if (ReferenceEquals(gesture.FirstCollider, BtnCollider))
        {
            if (ifAddOiling || ifHelicopterOiled || oilState != EOilHoleState.Open || pumpState != EOilPumpState.SetOnHole) return;
            StopRoutine(ref machineRoutine);
            // Must precede the start: process still holds the step where the last run ended, and
            // with 5 left over the loop would not run at all.
            process = 0;
            machineRoutine = BehaviourHelper.StartRoutine(MachineSteps());
        }
    }

    private Vector2 HolePos => ADD_OIL_POS[0];
    private Vector2 RestPos => ADD_OIL_POS[1];

    public void OnDragStart(VunuGesture gesture)
    {
        // a second finger on the nozzle while it is carried would record "dragging" as the state to go back to
        if (pumpState == EOilPumpState.Dragging && CurDragCollider is not null) return;
        // During filling, null is handed over in place of the nozzle's collider. When BeginDrag
        // returns false, the states and the target below stay untouched.
        if (!BeginDrag(gesture, ifAddOiling ? null : PumpCollider, TrsSpPump)) return;
        // Must be read before pumpState becomes Dragging, because OnDragEnd puts the nozzle back
        // according to it.
        startPumpState = pumpState;
        if (pumpState == EOilPumpState.SetOnHole)
        {
            targetPlacePos = RestPos;
            targetPumpState = EOilPumpState.SetOrigin;
        }
        else
        {
            targetPlacePos = HolePos;
            targetPumpState = EOilPumpState.SetOnHole;
        }
        pumpState = EOilPumpState.Dragging;
        spPump.SortingOrder = pumpHoleOrder;
    }

    public void OnDrag(VunuGesture gesture)
    {
        // After a snap pumpState equals targetPumpState, so later moves of the same drag cannot
        // pull the nozzle off again.
        if (pumpState == targetPumpState || !TryDragTo(gesture, out var pos, withItemOffset: true)) return;
        TrsSpPump.LocalPosition = pos;
        // With a closed hole the nozzle still follows the finger but cannot snap, and the release
        // sends it back to rest.
        if (targetPumpState == EOilPumpState.SetOnHole && oilState == EOilHoleState.Close) return;
        var target = new Vector3(targetPlacePos, 0f);
        // Snaps within 0.3 units. For the hole at (-1.39, 1.61), a nozzle at (-1.20, 1.45) is
        // about 0.25 away and snaps, while one at (-1.10, 1.50) is about 0.31 away and does not.
        if (Vector3.Distance(target, TrsSpPump.LocalPosition) > DISTANCE_THRESHOLD) return;
        pumpState = targetPumpState;
        TrsSpPump.LocalPosition = target;
        var onHole = targetPumpState == EOilPumpState.SetOnHole;
        spPump.SortingOrder = onHole ? pumpHoleOrder : pumpOriginOrder;
        HolderKit.PlayOnce(onHole ? SOUND_ON_HOLE : SOUND_AT_REST);
    }

    public void OnDragEnd(VunuGesture gesture)
    {
        if (!EndDrag(gesture)) return;
        // A snap has already set the final state, position and order; only a nozzle still being
        // dragged goes back to where it started.
        if (pumpState != EOilPumpState.Dragging) return;
        var back = startPumpState == EOilPumpState.SetOnHole;
        TrsSpPump.LocalPosition = new Vector3(back ? HolePos : RestPos, 0f);
        pumpState = startPumpState;
        spPump.SortingOrder = back ? pumpHoleOrder : pumpOriginOrder;
    }

    private IEnumerator MachineSteps()
    {
        var loggedWait = -1;
        while (process != 5)
        {
            // the waiting steps are named once each, not on every frame they wait
            if (process is 1 or 3 or 4 && process != loggedWait)
            {
                loggedWait = process;
                Log.Error("fuel machine waits in step " + process.ToString(CultureInfo.InvariantCulture));
            }
            switch (process)
            {
                case 0:
                    ifAddOiling = true;
                    db_alarm.FadeIn(ANIM_IDLE, DB_FADE_TIME);
                    fuelUpClip = HolderKit.Audio?.PlaySound(SOUND_FILLING, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                    // The completion callback, not this loop, moves step 1 on to step 2; the
                    // switch has no case for 1, so the loop only yields until then.
                    AddOilTweener = TurnPointer(POINTER_END_ROTATION).OnComplete(() => process = 2);
                    process = 1;
                    break;
                case 2:
                    fuelUpClip = null; // the filling sound plays on to its end
                    KillTween(ref AddOilTweener);
                    GameCore.Instance?.Modules?.Counts?.AeroplaneFuelUpTimes();
                    db_alarm.FadeIn(ANIM_ALERT, DB_FADE_TIME);
                    // From here the nozzle may be dragged again, which step 3 needs in order to
                    // end.
                    ifAddOiling = false;
                    ifHelicopterOiled = true;
                    process = 3;
                    break;
                case 3:
                    // A nozzle being carried does not count: its state is Dragging until it snaps
                    // to the rest place.
                    if (pumpState != EOilPumpState.SetOrigin) break;
                    db_alarm.FadeIn(ANIM_IDLE, DB_FADE_TIME);
                    AddOilTweener = TurnPointer(POINTER_START_ROTATION).OnComplete(() => process = 5);
                    process = 4;
                    break;
            }
            if (process == 5) break;
            yield return null;
        }
        machineRoutine = null;
    }

    /// <summary>Turns the gauge pointer to <paramref name="to"/> over the top of the dial (through 90), whichever way that is.</summary>
    private Tween TurnPointer(Vector3 to)
    {
        var from = trsPointer.LocalEulerAngles.Z;
        var turn = to.Z - from;
        // A relative turn keeps its direction in its sign: filling goes from 180 to 0 as -180,
        // emptying from 0 to 180 as +180.
        return trsPointer.TweenLocalRotate(new Vector3(0, 0, turn), POINTER_TIME, RotateMode.Relative).SetEase(Ease.Linear);
    }

    /// <summary>
    /// May come in the middle of a filling, so the pointer tween and the routine are both ended
    /// here. process keeps its value, since the next accepted press of the button sets it to 0.
    /// </summary>
    public override void StateReset()
    {
        TrsSpPump.LocalPosition = new Vector3(RestPos, 0f);
        pumpState = EOilPumpState.SetOrigin;
        spPump.SortingOrder = pumpOriginOrder;
        CurDragCollider = null;
        ifAddOiling = false;
        ifHelicopterOiled = false;
        ChangeOilState(EOilHoleState.Close);
        HolderKit.StopLoop(ref fuelUpClip);
        db_alarm.FadeIn(ANIM_IDLE, DB_FADE_TIME);
        KillTween(ref AddOilTweener);
        trsPointer.LocalEulerAngles = POINTER_START_ROTATION;
        StopRoutine(ref machineRoutine);
    }

    /// <summary>
    /// Spreads the parts over baseOrder + 2 to + 10. With baseOrder 100 the resting nozzle gets
    /// 104, behind the machine base at 105, and the carried or inserted nozzle gets 110, in front
    /// of the alarm at 109.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        spHole.SortingOrder = baseOrder + 2;
        line.SortingOrder = baseOrder + 3;
        spPump.SortingOrder = baseOrder + 4;
        pumpOriginOrder = baseOrder + 4;
        spOilMachineBase.SortingOrder = baseOrder + 5;
        spBtn.SortingOrder = baseOrder + 6;
        spPointer.SortingOrder = baseOrder + 7;
        spPointerCover.SortingOrder = baseOrder + 8;
        db_alarm.SortingOrder = baseOrder + 9;
        pumpHoleOrder = baseOrder + 10;
        SaveRenderOrder(baseOrder, baseOrder + 10, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        StopRoutine(ref machineRoutine);
    }
}
