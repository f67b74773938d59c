/*
 * Drives the title screen with a state machine: Intro looks at routineProcess once a frame, and
 * tween callbacks move the same field on when an animation ends. OnInit finds the nodes and wires
 * the two buttons, and OnShow resets the state and starts Intro. The start button is accepted only
 * after its first turn has ended and the profile is loaded. A press then runs Interstitial, which
 * waits for an advertisement if there is one, and its final action saves and opens the in-scene
 * interface through UILoading.FakeLoad.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The title panel: once the bundles are in it plays the intro (music, welcome line, light flash, the
/// title dropping in, three characters, the start button growing in and turning), and its start button
/// leads through an interstitial and the loading screen into the in-scene interface.
/// </summary>
public class UIInit : UIBase
{
    public readonly float TITLE_DROP_WAITING_TIME = 1.4833333f;
    public readonly float ROLE_DISPLAY_DELTA_TIME = 0.3f;
    /// <summary>
    /// Counted from the end of one turn to the start of the next, so with the 2.5 s turn the button
    /// starts turning about every 8.5 s.
    /// </summary>
    public readonly float START_BTN_CYCLE_TIME = 6f;
    public readonly float START_BTN_SHOWUP_TIME = 0.5f;
    public readonly float START_BTN_ROTATE_TIME = 2.5f;
    public readonly string TITLE_ANIMATION_NAME = "title_showup";
    public readonly string FLASH_LIGHT_ANIMATION_NAME = "flashlight";
    public readonly string ROLE_ANIMATION_NAME = "showChar";
    public readonly string START_BTN_SHOWUP_ANIMATION_NAME = "start_showup";
    public readonly string START_BTN_ROTATE_ANIMATION_NAME = "start_rotate";
    public readonly Vector3 START_BTN_ROTATE_PARAM = new(0, 0, -360);

    public const int TITLE_BGM_ID = 11001;
    public const int WELCOME_VOICE_ID = 1102;
    /// <summary>Frames the title waits, once the bundles are in, for its music and welcome voice to decode off the main thread.</summary>
    public const int INTRO_DECODE_WAIT_FRAMES = 30;
    public const string TITLE_IMAGE_CN = "UIInit/Images/Kaichang_3";
    public const string TITLE_IMAGE_OTHER = "UIInit/Images/Kaichang_2";

    public Routine? StartGameRoutine { get; private set; }
    /// <summary>
    /// The intro's step: -1 waits for bundles and sounds, 0 to 3 cover music, flash and title, 4 to
    /// 6 the characters, 7 to 12 the start button. Steps 8 and 10 have no case in Intro: it idles
    /// there until a tween's completion callback writes the next step.
    /// </summary>
    public int routineProcess { get; private set; } = -1;
    public bool ifStartBtnInteracted { get; private set; }
    /// <summary>
    /// Start of the wait in progress, in real time. The flash, the characters and the pause between
    /// turns share it, which works because only one of those waits runs at a time.
    /// </summary>
    private float routineTimer;
    private int soundsWaited;
    private Transform? trs_main;
    private SceneObject? btn_moreApp;
    private SpriteAnimator? amt_title;
    private Image? img_title;
    private SpriteAnimator? amt_light;
    private SpriteAnimator?[] amt_roles = new SpriteAnimator?[3];
    private Transform? trs_start;
    private SceneObject? btn_start;
    private SceneObject? go_btn_circle;
    private Routine? adRoutine;

    public override UIPanelID WindowID => UIPanelID.Init;

    public override void OnInit()
    {
        trs_main = SceneObject.Transform.Find("main");
        btn_moreApp = trs_main?.Find("bl/btn_moreApp")?.SceneObject;
        amt_title = trs_main?.Find("c/title")?.SceneObject.GetComponent<SpriteAnimator>();
        img_title = amt_title?.SceneObject.Find("img_title")?.GetComponent<Image>();
        amt_light = SceneObject.Find("bg/c/img_light")?.GetComponent<SpriteAnimator>();
        // The order here is the order of appearance: left, right, then centre path. A node that is
        // not found leaves a null in its slot, so the length stays three and Intro still spends
        // that character's delay.
        amt_roles = new[] { "bc/l", "bc/r", "bc/c" }.Select(p => trs_main?.Find(p)?.SceneObject.GetComponent<SpriteAnimator>()).ToArray();
        trs_start = trs_main?.Find("bc/start");
        btn_start = trs_start?.Find("btn_start")?.SceneObject;
        go_btn_circle = btn_start?.Find("circle");
        if (btn_start is not null) UUIEventMultListener.Get(btn_start, 1, true).OnClick = _ => BtnStartHandle();
        if (btn_moreApp is not null) UUIEventMultListener.Get(btn_moreApp, 1, true).OnClick = _ => BtnMoreAppHandle();
        // the maker's app list: without the app-information service it has nothing to show, so no button stands there
        btn_moreApp?.SetActive(MoreApp.HasService);
        // The other image serves each language but Chinese, and also the case where GameCore has
        // no instance, since a null language never equals the constant.
        var image = GameCore.Instance?.LanguageID == GameCore.LANGUAGE_CHINESE ? TITLE_IMAGE_CN : TITLE_IMAGE_OTHER;
        if (img_title is not null && BuiltinResources.Load<Sprite>(image) is { } sprite) img_title.Sprite = sprite;
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        // The step must be back at -1 before the routine starts, because Intro keeps its progress
        // in this field and would otherwise resume where the last show stopped.
        routineProcess = -1;
        soundsWaited = 0;
        BehaviourHelper.StopRoutine(StartGameRoutine);
        StartGameRoutine = BehaviourHelper.StartRoutine(Intro());
    }

    private static IVunuMono? Modules => GameCore.Instance?.Modules;

    /// <summary>The profile is in: the start button may lead into the game.</summary>
    private static bool ProfileLoaded => Modules?.AssetbundleModule?.ifPlayerDataLoaded ?? false;

    private IEnumerator Intro()
    {
        var played = 0;
        var toPlay = amt_roles.Length;
        SpriteAnimator? current = null;
        while (true)
        {
            switch (routineProcess)
            {
                // The wait count rises only while the bundles are loaded and DecodeSoundsAhead
                // answers false, so time spent waiting for bundles does not use it up. The 30th
                // such answer lets the intro start anyway.
                case -1:
                    // the music and the welcome voice decode on worker threads first, for a few frames at most, so
                    // the frame that starts them does not decode them itself
                    if (Modules?.AssetbundleModule is { ifAssetBundleLoaded: true } bundles
                        && (bundles.DecodeSoundsAhead(TITLE_BGM_ID, ConfigLookups.VoiceSoundOf(WELCOME_VOICE_ID) ?? 0)
                            || ++soundsWaited >= INTRO_DECODE_WAIT_FRAMES))
                        routineProcess = 0;
                    break;
                case 0:
                    Modules?.AudioModule?.PlayBgm(TITLE_BGM_ID);
                    GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, WELCOME_VOICE_ID);
                    ifStartBtnInteracted = false;
                    amt_light?.SetTrigger(FLASH_LIGHT_ANIMATION_NAME);
                    routineTimer = Time.RealtimeSinceStartup;
                    routineProcess = 1;
                    break;
                case 1:
                    if (Time.RealtimeSinceStartup - routineTimer >= TITLE_DROP_WAITING_TIME) routineProcess = 2;
                    break;
                case 2:
                    routineProcess = 3;
                    amt_title?.SetTrigger(TITLE_ANIMATION_NAME);
                    break;
                case 3:
                    // The state name is checked along with the time, so the progress of some other
                    // animation cannot count as the title's end. Without a title animator the step
                    // passes at once.
                    if (amt_title is null || (amt_title.CurrentStateName == TITLE_ANIMATION_NAME && amt_title.NormalizedTime >= 1f)) routineProcess = 4;
                    break;
                case 4:
                    if (played < toPlay)
                    {
                        // The index moves on as the character is taken, so step 6 can compare
                        // played with toPlay: after the third, played is 3 and the step becomes 7
                        // instead of 4.
                        current = amt_roles[played++];
                        current?.SetTrigger(ROLE_ANIMATION_NAME);
                        routineTimer = Time.RealtimeSinceStartup;
                        routineProcess = 5;
                    }
                    break;
                case 5:
                    // Waits for the character's animation to have begun and 0.3 s to have passed,
                    // not for its end, so neighbouring characters may overlap.
                    if ((current is null || current.CurrentStateName == ROLE_ANIMATION_NAME)
                        && Time.RealtimeSinceStartup - routineTimer >= ROLE_DISPLAY_DELTA_TIME) routineProcess = 6;
                    break;
                case 6:
                    routineProcess = played < toPlay ? 4 : 7;
                    break;
                case 7:
                    // The idle step is stored before the tween is made, so the 9 written on
                    // completion, or at once when the node is missing, is not overwritten.
                    routineProcess = 8;
                    if (trs_start is null) routineProcess = 9;
                    else trs_start.TweenScale(Vector3.One, START_BTN_SHOWUP_TIME).OnComplete(() => routineProcess = 9);
                    break;
                case 9:
                    // Step 10 has to be stored first: with no circle, EndTurn runs right here and
                    // writes 11 or 12, which a later assignment would lose.
                    routineProcess = 10;
                    if (go_btn_circle is null) EndTurn();
                    else go_btn_circle.Transform.TweenLocalRotate(START_BTN_ROTATE_PARAM, START_BTN_ROTATE_TIME, RotateMode.Relative)
                        .SetEase(Ease.Linear).OnComplete(EndTurn);
                    break;
                case 11:
                    // Reached only after the first turn; from here StartButtonEnabled depends on
                    // the profile alone. Later turns go straight to step 12.
                    ifStartBtnInteracted = true;
                    routineProcess = 12;
                    goto case 12;
                case 12:
                    if (Time.RealtimeSinceStartup - routineTimer >= START_BTN_CYCLE_TIME) routineProcess = 9;
                    break;
            }
            yield return null;
        }
    }

    private void EndTurn()
    {
        // The pause before the next turn is measured from this moment, so the timer is set before
        // step 12 can read it.
        routineTimer = Time.RealtimeSinceStartup;
        routineProcess = ifStartBtnInteracted ? 12 : 11;
    }

    /// <summary>The start button reacts once its first turn has ended and the profile is in.</summary>
    public bool StartButtonEnabled => ifStartBtnInteracted && ProfileLoaded;

    public void BtnStartHandle()
    {
        // An early press is dropped, not remembered: the player has to press again once the button
        // is enabled.
        if (!StartButtonEnabled) return;
        // A new press replaces an interstitial wait still in progress, so the two do not both run
        // the action below.
        BehaviourHelper.StopRoutine(adRoutine);
        adRoutine = BehaviourHelper.StartRoutine(Interstitial(() =>
        {
            Modules?.AnalyticsModule?.LogEnterGameTimes();
            // FakeLoad returns false when it refuses the request; the interface is then not
            // prepared, as no loading screen of this press would cover the work.
            if (UILoading.FakeLoad(() => Modules?.GuiModule?.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>())))
                UIVunuInteract.PrepareFirstShowBehindLoading();
        }));
    }

    /// <summary>Shows an interstitial when one is ready, then runs the action on the frame after it closes (or after the press).</summary>
    public static IEnumerator Interstitial(Action? finish)
    {
        // 0 looks for an advertisement, 1 shows it, 2 waits for it to close, 3 runs the action.
        // Each change takes effect on the next frame: with no ads module, one frame sets 3 and the
        // following one calls finish.
        var state = 0;
        AdsModule.VunuAds? ad = null;
        while (true)
        {
            var ads = Modules?.AdsModule;
            switch (state)
            {
                case 0 when ads is null || ads.ifAudit:
                    state = 3;
                    break;
                // A received ad leaves the state at 0, so the next frame falls to the plain case
                // below and moves on to showing it; a null one skips to the end.
                case 0 when ad is null:
                    ad = ads.RequestAd(AdsModule.EAdType.Interstitial);
                    if (ad is null) state = 3;
                    break;
                case 0:
                    state = 1;
                    break;
                case 1:
                    // The handler is attached before ShowAds so that a close raised during that
                    // call is noticed. An ad without an InterstitialAd has no close to wait for
                    // and goes to 3.
                    if (ad?.InterstitialAd is { } inter) inter.OnAdClosed += (_, _) => state = 3;
                    else state = 3;
                    ad?.ShowAds();
                    // Moves to waiting only if nothing has changed the state meanwhile;
                    // overwriting a 3 would leave the loop in state 2 with no further close event
                    // to end it.
                    if (state == 1) state = 2;
                    break;
                case 2:
                    break;
                case 3:
                    finish?.Invoke();
                    yield break;
            }
            yield return null;
        }
    }

    public void BtnMoreAppHandle()
    {
        Log.Error("click");
        StoreLinks.Open(GameConfig.MORE_APPS_PAGE);
    }

    public override void OnDispose()
    {
        BehaviourHelper.StopRoutine(StartGameRoutine);
        // Stopping this wait also drops its action, so a press still pending does not open the
        // game after the panel is gone.
        BehaviourHelper.StopRoutine(adRoutine);
        StartGameRoutine = null;
        adRoutine = null;
    }
}
