using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Services;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>
/// The interface over every interactive scene for the whole run: the player's status in the top-left
/// corner, the task alert in the top-right corner, the back and map buttons and the role bar. Its
/// first show starts the game proper (tasks, profile, scene manager, role bar, the headquarters).
/// Scene navigation and the role bar are in the other parts of this class.
/// </summary>
public partial class UIVunuInteract : UIBase
{
    public const int ROOT_SCENE = 11;
    public const int MAX_LEVEL_CONSTANT_ID = 1009;
    public const int NO_TASK_AUDIO_ID = 1127;
    public const int NEW_TASK_AUDIO_ID = 1139;
    public const int NO_TASK_TEXT_ID = 1202;
    public const int NO_VATALITY_AUDIO_ID = 20138;
    public const string HAT_SPRITE_BUNDLE = "images/common";
    public const string HAT_SPRITE_ASSET = "zhu_wu1.png";
    public const string LIGHT_IDLE_TRIGGER = "idle";
    public const string LIGHT_FLASH_TRIGGER = "flash";

    /// <summary>Node paths, each under the node named in front of it (the panel root for "tl", "tr" and "b").</summary>
    public static class Paths
    {
        public const string TL = "tl";
        public const string TITLE = "frame/title";
        public const string HAT = "frame/hat";
        public const string LEVEL = "info/exp/lvl/value";
        public const string EXP = "info/exp/val/val";
        public const string VATALITY = "info/vatality/val/val";
        public const string BACK = "btn_back";
        public const string MAP = "btn_map";
        public const string TR = "tr";
        public const string ALERT = "alert";
        public const string ALERT_MASK = "alert/mask";
        public const string TIP = "tip";
        public const string LIGHT = "light";
        public const string B = "b";
        public const string SWITCH = "btn_switch";
        public const string ROLES_CONTENT = "roles/content";
        public const string ROLES = "roles";
        public const string TMP_CONTENT = "tmp_content";
        public const string BG = "bg";
    }

    private int initStep;
    public levelItem? LevelCfg { get; private set; }
    public localizationTextItem? TitleCfg { get; private set; }
    private constantItem? maxLevelCfg;
    private Sprite[]? _hatSprites;
    private string? f_languageKey;
    private int notaskAudioId;
    private int newtaskAudioId;
    public int TaskBtnClickTimes { get; private set; }
    private bool ifTaskEnterValid = true;
    public int BtnAlertClickTimes { get; private set; }

    private RectTransform? rts_tl;
    private Text? txt_title;
    private Image? img_hat;
    private Text? txt_level;
    private Image? img_exp;
    private Image? img_vatality;
    private SceneObject? go_btnBack;
    private SceneObject? go_btnMap;
    private RectTransform? rts_tr;
    private SceneObject? go_alert;
    private SceneObject? go_alertMask;
    private SpriteAnimator? anim_tip;
    private SceneObject? go_tip;
    private SpriteAnimator? anim_light;

    private Routine? interactRoutine;
    /// <summary>The interstitial gate shared by the task alert and the map button.</summary>
    private Routine? gateRoutine;

    public override UIPanelID WindowID => UIPanelID.VunuInteract;

    /// <summary>Whether the set-up of the first show has run.</summary>
    public bool IsSetUp => initStep == 1;

    public constantItem? MaxLevelCfg => maxLevelCfg ??= DataManager.Instance.GetConstantItemByID(MAX_LEVEL_CONSTANT_ID);

    /// <summary>Every sprite of the hat sheet, loaded on first use.</summary>
    public Sprite[] HatSprites
    {
        get
        {
            if (_hatSprites is not null) return _hatSprites;
            var all = Assets.LoadAll<Sprite>(HAT_SPRITE_BUNDLE);
            // the bundle also holds other sheets; keep the sprites cut from the hat sheet when it can be told apart
            var sheet = Assets.Load<Texture2D>(HAT_SPRITE_BUNDLE, HAT_SPRITE_ASSET);
            var hats = sheet is null ? all : all.Where(s => ReferenceEquals(s.Texture, sheet)).ToArray();
            return _hatSprites = hats.Length > 0 ? hats : all;
        }
    }

    /// <summary>The language column of the text and voice rows ("cn" or "en").</summary>
    public string F_languageKey => f_languageKey ??= GameCore.CurrentLanguageKey;

    private static IVunuMono? Modules => GameCore.Instance?.Modules;

    /// <summary>
    /// True while a mini-game, a popup, the world map or a dialog covers the scene: then no control of this
    /// interface answers, however a press reached it, and nothing it had asked for before runs.
    /// </summary>
    public static bool Covered => VunuInteractManager.SceneCovered;

    /// <summary>The bus events the interface hears.</summary>
    private readonly Subscriptions _events = new();

    public override void OnInit()
    {
        InitUI();
        var bus = GameEventDispatcher.Instance;
        if (bus is null)
        {
            Log.Error("UIVunuInteract: no event bus; the interface hears nothing");
            return;
        }
        _events
            .On(GameEvents.UPDATE_UI_VATALITY_INFO, UpdateVatalityInfo)
            .On(GameEvents.UPDATE_UI_EXP_INFO, UpdateExpInfo)
            .On(GameEvents.UPDATE_TASK_STATE, UpdateTaskState)
            .On(GameEvents.UPDATE_TASK_VALID_STATE, UpdateTaskValidState)
            .On(GameEvents.UPDATE_MAIN_PANEL_STATE, UpdateMainPanelState)
            .On(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadFinish)
            .On(GameEvents.ON_SCENE_START_TO_HIDE, OnSceneStartToHide)
            .On(GameEvents.FORCE_TO_HIDE_ROLE_PANEL, ForceToHideRolePanel)
            .On(GameEvents.UPDATE_ROLEPANEL_SWITCHBTN_STATE, UpdateRolePanelSwitchBtnState);
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        initStep = 0;
        BehaviourHelper.StopRoutine(interactRoutine);
        interactRoutine = RoutineUtils.StartRoutine(this, InteractRoutine());
    }

    public override void OnDispose()
    {
        _events.Dispose();
        BehaviourHelper.StopRoutine(interactRoutine);
        interactRoutine = null;
        StopGate(ref gateRoutine);
        DisposeRoleBar();
    }

    // ---- nodes ----

    private void InitUI()
    {
        rts_tl = SceneObject.Find(Paths.TL)?.Transform as RectTransform;
        var tl = rts_tl?.SceneObject;
        txt_title = tl?.Find(Paths.TITLE)?.GetComponent<Text>();
        img_hat = tl?.Find(Paths.HAT)?.GetComponent<Image>();
        txt_level = tl?.Find(Paths.LEVEL)?.GetComponent<Text>();
        img_exp = tl?.Find(Paths.EXP)?.GetComponent<Image>();
        img_vatality = tl?.Find(Paths.VATALITY)?.GetComponent<Image>();
        go_btnBack = tl?.Find(Paths.BACK);
        go_btnMap = tl?.Find(Paths.MAP);
        rts_tr = SceneObject.Find(Paths.TR)?.Transform as RectTransform;
        var tr = rts_tr?.SceneObject;
        go_alert = tr?.Find(Paths.ALERT);
        go_alertMask = tr?.Find(Paths.ALERT_MASK);
        go_tip = go_alert?.Find(Paths.TIP);
        anim_tip = go_tip?.GetComponent<SpriteAnimator>();
        anim_light = tr?.Find(Paths.LIGHT)?.GetComponent<SpriteAnimator>();
        FindRoleBarNodes();

        // a template cannot name an image's kind ("type" names the component), so the bars are made filled here
        foreach (var bar in new[] { img_exp, img_vatality })
            if (bar is not null)
            {
                bar.Type = ImageType.Filled;
                bar.FillMethod = FillMethod.Horizontal;
            }

        go_btnBack?.SetActive(false);
        go_btnMap?.SetActive(false);
        go_alertMask?.SetActive(false);
        go_tip?.SetActive(false);
        anim_light?.SetTrigger(LIGHT_IDLE_TRIGGER);

        if (go_alertMask is not null) UUIEventMultListener.Get(go_alertMask, 1, true).OnClick = _ => BtnAlertHandle();
        // the tip bubble points at the lit alert: a tap on it is a tap on the alert
        if (go_tip is not null) UUIEventMultListener.Get(go_tip, 1, true).OnClick = _ => BtnAlertHandle();
        if (go_alert is not null) UUIEventMultListener.Get(go_alert, 1, true).OnClick = _ => BtnAlertBgHandle();
        if (go_btnBack is not null) UUIEventMultListener.Get(go_btnBack, 1, true).OnClick = _ => BtnBackHandle();
        if (go_btnMap is not null) UUIEventMultListener.Get(go_btnMap, 1, true).OnClick = _ => BtnMapHandle();
        WireRoleBar();

        notaskAudioId = VoiceOf(NO_TASK_AUDIO_ID);
        newtaskAudioId = VoiceOf(NEW_TASK_AUDIO_ID);
    }

    private int VoiceOf(int localizationAudioId) =>
        DataManager.Instance.GetLocalizationAudioItemByID(localizationAudioId)?.Voice(F_languageKey) ?? 0;

    // ---- set-up ----

    private IEnumerator InteractRoutine()
    {
        while (true)
        {
            if (initStep == 0)
            {
                InitUIData();
                VunuInteractManager.Instance.Init();
                InitRoles();
                VunuInteractManager.Instance.LoadScene(ROOT_SCENE);
                HideRoleStrip();
                initStep = 1;
            }
            yield return null;
        }
    }

    // ---- interstitial gate ----

    /// <summary>
    /// Runs an action after an interstitial: none ready, the next step runs it; otherwise the ad is
    /// shown on the next step and the action runs on the step after it has closed.
    /// </summary>
    public static IEnumerator InterstitialGate(Action? action)
    {
        var ad = Modules?.AdsModule?.RequestAd(AdsModule.EAdType.Interstitial);
        yield return null;
        if (ad?.InterstitialAd is { } interstitial)
        {
            // the closed notification only sets a flag; the action runs on a frame step
            var closed = false;
            interstitial.OnAdClosed += (_, _) => closed = true;
            ad.ShowAds();
            while (!closed) yield return null;
        }
        action?.Invoke();
    }

    private static Routine? StartGate(Action? action) => BehaviourHelper.StartRoutine(InterstitialGate(action));

    private static void StopGate(ref Routine? gate)
    {
        BehaviourHelper.StopRoutine(gate);
        gate = null;
    }

    // ---- status ----

    private void UpdateMainPanelState(bool on) => SceneObject.SetActive(on);

    private void UpdateTaskValidState(bool valid) => ifTaskEnterValid = valid;

    private static void PlaySound(int audioId) =>
        Modules?.AudioModule?.PlaySound(audioId, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
}
