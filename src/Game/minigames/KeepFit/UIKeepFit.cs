/*
 * Runs the gym game on two coroutines that share state with the tap handlers. GameRoutine sets up
 * the machines at step 0, idles at step 1, puts the role on the chosen machine at step 2, waits
 * for all machines to finish at step 3 and reports the end at step 4. Taps only record a time or
 * pick a machine and set step 2; TapRoutine, started at step 2, turns recent taps into bar
 * progress and sound. The armature's loop event brings the role back to its ready pose once
 * tapping stops. OnDispose has to undo the static click handler, the listener and the loop.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The gym: tapping one of three training machines puts the role on it; quick repeated taps on the role or
/// on that machine make the role exercise and fill the machine's bar. The game ends when all three bars
/// are full.
/// </summary>
public sealed class UIKeepFit : MiniGamePanel<DKeepFit>
{
    public const string ROLE_PATH = "roleRoot/role";
    public const string ARMATURE_PATH = "roleRoot/role/qrl_y3";
    public const string REACTS_PATH = "reacts";
    public const string REACT_PREFIX = "react_";
    public const string BILLBOARD_PATH = "billboard";
    /// <summary>
    /// GameRoutine indexes the ready positions, both animation name arrays and the sound ids
    /// directly with 0 to MACHINE_COUNT - 1, so raising this without extending all four throws.
    /// Nodes and masks are read with a null fallback instead.
    /// </summary>
    public const int MACHINE_COUNT = 3;
    /// <summary>The hide masks by machine; the last machine has none.</summary>
    public static readonly string?[] HIDE_MASK_PATHS = { "masks/mask1/mask_1", "bgs/bg_1/mask_1", null };

    public static string ReactPath(int i) => $"{REACTS_PATH}/{REACT_PREFIX}{i.ToString(CultureInfo.InvariantCulture)}";
    public static string SliderPath(int i) => $"{BILLBOARD_PATH}/scoreItem_{i.ToString(CultureInfo.InvariantCulture)}/slider";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = new[] { BACK_PATH, ROLE_PATH, ARMATURE_PATH, HIDE_MASK_PATHS[0]!, HIDE_MASK_PATHS[1]! }
        .Concat(Enumerable.Range(0, MACHINE_COUNT).SelectMany(i => new[] { ReactPath(i), SliderPath(i) })).ToArray();

    public static readonly Vector2[] AmtReadyPos = { new(-234.6f, 122.7f), new(495.18f, 75.8f), new(1065.99f, 64.45f) };
    public static readonly string[] AmtReadyAnimName = { "zuo", "zuo", "hd" };
    public static readonly string[] ClickAnimName = { "la", "ju", "pao" };
    public static readonly int[] ExerciseItemAudio = { 12003, 18002, 18003 };
    /// <summary>Every animation the role's armature must have.</summary>
    public static readonly string[] ArmatureAnimations = { "hd", "zuo", "la", "ju", "pao" };

    public static readonly Vector2 DefaultRolePos = new(115f, -163f);
    public const string DEFAULT_DB_ANIM = "hd";
    public const float CLICK_VALIDATE_TIME = 0.2f;
    /// <summary>
    /// Added per frame, not per tap, so an empty bar takes about 200 frames of steady tapping, and
    /// the time needed depends on the frame rate.
    /// </summary>
    public const float SLIDER_DELTA = 0.005f;
    public const float ANIM_FADE_TIME = 0f;

    public const int BGM = 18001;
    public const int INTRO_VOICE = 1130;
    public const int FULL_SOUND = 18004;

    public readonly List<FitnessItem> AllMachine = new();
    public SceneObject?[] ReactAreas = Array.Empty<SceneObject?>();
    public Image?[] Sliders = Array.Empty<Image?>();
    public SceneObject?[] HideMasks = Array.Empty<SceneObject?>();
    /// <summary>
    /// Null until the first machine is tapped; from then on role taps are forwarded to it.
    /// </summary>
    public FitnessItem? CurPlayingItem;
    public ArmatureAnimationState? AmtState;
    /// <summary>
    /// Negative infinity means no tap counts: the elapsed time becomes infinite and fails the
    /// window test.
    /// </summary>
    public float latestClickTime = float.NegativeInfinity;
    /// <summary>
    /// Written each frame by TapRoutine and read by AnimationLoopHandle to decide whether the
    /// exercise goes on.
    /// </summary>
    public bool ifConsecutiveClick;
    public AudioClipBase? machineClip;
    private Routine? _tapRoutine;
    private RectTransform? _role;
    private Armature? _armature;

    public override UIPanelID WindowID => UIPanelID.KeepFit;
    protected override int? BgmId => BGM;
    protected override int? IntroVoiceId => INTRO_VOICE;

    protected override void InitUI()
    {
        if (ReactAreas.Length == 0) ReactAreas = Enumerable.Range(0, MACHINE_COUNT).Select(i => ShellAudio.Node(SceneObject, ReactPath(i))).ToArray();
        if (Sliders.Length == 0) Sliders = Enumerable.Range(0, MACHINE_COUNT).Select(i => ShellAudio.Node<Image>(SceneObject, SliderPath(i))).ToArray();
        // a template cannot name an image's kind ("type" names the component), so the bars are made filled here
        foreach (var bar in Sliders)
            if (bar is not null)
            {
                bar.Type = ImageType.Filled;
                bar.FillMethod = FillMethod.Horizontal;
            }
        // The null path stays a null entry, so index i still refers to machine i.
        if (HideMasks.Length == 0) HideMasks = HIDE_MASK_PATHS.Select(p => p is null ? null : ShellAudio.Node(SceneObject, p)).ToArray();
        ListenBack(() => BackWithContinuation(WinData?.BtnBackHandle));
        _role = ShellAudio.Node(SceneObject, ROLE_PATH)?.Transform as RectTransform;
        if (_role is not null) UUIEventMultListener.Get(_role.SceneObject, 1, false).OnClick = _ => OnclickRoleHandle();
        _armature = ShellAudio.Node<Armature>(SceneObject, ARMATURE_PATH);
        // The handler is static, so one panel at a time receives machine taps: the one that set it
        // last.
        FitnessItem.ClickHandle = OnClickMachineHandle;
    }

    private void OnclickRoleHandle()
    {
        if (CurPlayingItem is { } current) OnClickMachineHandle(current);
    }

    private string CurrentAnimation => _armature?.LastAnimationName ?? string.Empty;

    private void FadeIn(string anim)
    {
        if (_armature is not null) AmtState = _armature.FadeIn(anim, ANIM_FADE_TIME, 0);
    }

    /// <summary>A tap on a machine's hit area, or on the role standing for its current machine.</summary>
    public void OnClickMachineHandle(FitnessItem machine)
    {
        // Without this, a tap on another machine could overwrite step 4 with 2 before the finish
        // is reported.
        if (step == 4) return;
        if (machine == CurPlayingItem)
        {
            // Fading in only on a change keeps quick taps from restarting the exercise animation
            // each time.
            if (CurrentAnimation != machine.ClickAnimName)
            {
                FadeIn(machine.ClickAnimName);
                machine.ClickExtraHandle(false);
            }
            latestClickTime = Time.RealtimeSinceStartup;
            return;
        }
        // Stopped at once, so the old routine cannot score or start a sound for the new machine
        // before the role stands on it.
        if (step == 3)
        {
            BehaviourHelper.StopRoutine(_tapRoutine);
            _tapRoutine = null;
        }
        if (CurrentAnimation != DEFAULT_DB_ANIM) FadeIn(DEFAULT_DB_ANIM);
        // The machine being left gets its mask back, since exercising on it may have hidden it.
        CurPlayingItem?.ClickExtraHandle(true);
        StopLoop(ref machineClip);
        // the tap that picks a machine only sends the role there: older taps must not count on it
        latestClickTime = float.NegativeInfinity;
        ifConsecutiveClick = false;
        CurPlayingItem = machine;
        step = 2;
    }

    /// <summary>Each completed loop of an animation: once the taps stopped, the role goes back to the machine's ready pose.</summary>
    private void AnimationLoopHandle(string name)
    {
        // Checked only at a loop's end, so the current movement plays out, and the machine's sound
        // with it, even after the taps have gone stale.
        if (CurPlayingItem is not { } machine || name != machine.ClickAnimName || ifConsecutiveClick) return;
        FadeIn(machine.AmtReadyAnimName);
        machine.ClickExtraHandle(true);
        StopLoop(ref machineClip);
    }

    protected override IEnumerator GameRoutine()
    {
        while (true)
        {
            switch (step)
            {
                case 0:
                    AllMachine.Clear();
                    for (var i = 0; i < MACHINE_COUNT; i++)
                    {
                        var machine = new FitnessItem
                        {
                            slider = Sliders.ElementAtOrDefault(i), AmtReadyPos = AmtReadyPos[i], AmtReadyAnimName = AmtReadyAnimName[i],
                            ClickAnimName = ClickAnimName[i], HideMask = HideMasks.ElementAtOrDefault(i), ReactArea = ReactAreas.ElementAtOrDefault(i),
                            machineAudio = ExerciseItemAudio[i],
                        };
                        machine.Init();
                        AllMachine.Add(machine);
                    }
                    if (_role is not null) _role.AnchoredPosition = DefaultRolePos;
                    // Removed before it is added, so a new play from step 0 does not leave the
                    // handler registered twice.
                    _armature?.RemoveEventListener(Armature.LoopCompleteEvent, AnimationLoopHandle);
                    _armature?.AddEventListener(Armature.LoopCompleteEvent, AnimationLoopHandle);
                    FadeIn(DEFAULT_DB_ANIM);
                    // Set before the yield: a tap during that frame may set step 2, which a later
                    // assignment would erase. Step 1 has no case and just idles each frame.
                    step = 1;
                    yield return null;
                    continue;
                case 2:
                    if (CurPlayingItem is { } item)
                    {
                        if (_role is not null) _role.AnchoredPosition = item.AmtReadyPos;
                        FadeIn(item.AmtReadyAnimName);
                    }
                    // Ends any earlier tap routine first; two running together would fill the bar
                    // twice per frame.
                    BehaviourHelper.StopRoutine(_tapRoutine);
                    _tapRoutine = BehaviourHelper.StartRoutine(TapRoutine());
                    step = 3;
                    continue;
                case 3:
                    // Leaves the switch to the shared yield, so step 4 is handled on the next
                    // frame.
                    if (AllMachine.TrueForAll(m => m.ifFinished)) step = 4;
                    break;
                case 4:
                    Log.Error("已完成");
                    WinData?.KeepFitFinishHandle?.Invoke();
                    _gameRoutine = null;
                    yield break;
            }
            yield return null;
        }
    }

    /// <summary>Each frame while the role is on a machine: taps at most 0.2 s old fill its bar and keep its sound going.</summary>
    private IEnumerator TapRoutine()
    {
        while (true)
        {
            // A tap at 10.0 s counts in every frame up to 10.2 s: at 60 frames per second one tap
            // gives about 12 frames, or 0.06 of the bar.
            ifConsecutiveClick = Time.RealtimeSinceStartup - latestClickTime <= CLICK_VALIDATE_TIME;
            if (ifConsecutiveClick && CurPlayingItem is { } machine)
            {
                if (machine.slider is { } bar)
                {
                    bar.FillAmount = MathF.Min(1f, bar.FillAmount + SLIDER_DELTA);
                    // The flag makes the full sound play once per machine, although further taps
                    // on a full bar still animate the role and keep the loop going.
                    if (!machine.ifFinished && bar.FillAmount >= 1f)
                    {
                        Audio?.PlaySound(FULL_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                        machine.ifFinished = true;
                    }
                }
                else machine.ifFinished = true; // a machine without a bar cannot hold the game
                // Starts the loop only when none is held; StopLoop nulls the field, so tapping
                // again after a pause starts it anew.
                machineClip ??= Audio?.PlaySound(machine.machineAudio, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
            }
            yield return null;
        }
    }

    public override void OnDispose()
    {
        // The base class stops only the game and effect routines, so this one must be ended here
        // or it would go on running after disposal.
        BehaviourHelper.StopRoutine(_tapRoutine);
        _tapRoutine = null;
        StopLoop(ref machineClip);
        _armature?.RemoveEventListener(Armature.LoopCompleteEvent, AnimationLoopHandle);
        // Delegates are equal when target and method match, so a handler set since by another
        // panel is left in place.
        if (FitnessItem.ClickHandle == OnClickMachineHandle) FitnessItem.ClickHandle = null;
        base.OnDispose();
    }
}
