using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The pop-up loading screen: runs its load steps one after another (start, a condition polled each
/// frame, finish) under a random hint, with the banner up, then closes itself.
/// </summary>
public class UILoading : UIBase
{
    /// <summary>One load step.</summary>
    public readonly record struct DLoadingStruct(Action? StartHandle, Func<bool>? LoadingCond, Action? FinishHandle)
    {
        public DLoadingStruct(Action? startHandle, Func<bool>? loadingCond) : this(startHandle, loadingCond, null) { }
    }

    /// <summary>The panel's argument: the steps to run.</summary>
    public readonly record struct DLoading(DLoadingStruct[] loads);

    public const float FAKE_LOADING_TIME = 4f;
    public const int TEXT_START_CONFIG_ID = 1001;
    public const int TEXT_END_CONFIG_ID = 1009;
    public const string TXT_RANDOM_PATH = "b/txt_random";

    private static readonly WorldLocal<float> s_FakeTimerLocal = new();
    public static float FakeTimer { get => s_FakeTimerLocal.Value; set => s_FakeTimerLocal.Value = value; }
    public static readonly Action FakeStartHandle = () => FakeTimer = Time.RealtimeSinceStartup;
    /// <summary>
    /// Four real seconds have passed, and the scene the screen leads to (and the interface's first show, from the
    /// title) is no longer being built behind it: a slow machine's screen stays up until it is, rather than leaving
    /// the rest of it to the switch's frame.
    /// </summary>
    public static readonly Func<bool> FakeCondValidate = () =>
        Time.RealtimeSinceStartup - FakeTimer >= FAKE_LOADING_TIME && VunuInteractManager.Existing?.IsBuildingBehindLoading != true
        && !UIVunuInteract.IsPreparingFirstShow;

    public Routine? LoadingRoutine { get; private set; }
    private uint routineProcess;
    public DLoading WinData { get; private set; }
    private Text? txt_random;

    public override UIPanelID WindowID => UIPanelID.Loading;

    /// <summary>Whether the loading screen is up (a request made now would be refused).</summary>
    public static bool IsUp => GameCore.Instance?.Modules?.GuiModule?.StackPanelIDDict.ContainsKey(UIPanelID.Loading) == true;

    /// <summary>
    /// Saves the profile, then shows the loading screen for four seconds of real time (longer only while scene
    /// <paramref name="nextSceneId"/> is still being built behind it) and runs the next step. False when the
    /// request is refused: the loading screen is already up (it would not run this step) or could not be shown;
    /// the caller must then not go on as if it were accepted.
    /// </summary>
    public static bool FakeLoad(Action? finish, int nextSceneId = 0)
    {
        using (FrameCosts.Measure("profile saved")) AssetbundleModule.SaveProfile?.Invoke();
        var gui = GameCore.Instance?.Modules?.GuiModule;
        if (gui is null)
        {
            Log.Error("FakeLoad: no panel manager; the request is refused");
            return false;
        }
        if (gui.StackPanelIDDict.ContainsKey(UIPanelID.Loading))
        {
            Log.Error("FakeLoad: the loading screen is already up; the request is refused");
            return false;
        }
        var data = new DLoading(new[] { new DLoadingStruct(FakeStartHandle, FakeCondValidate, finish) });
        using (FrameCosts.Measure("loading screen shown"))
            if (gui.ShowPanel(UIPanelID.Loading, new object[] { data }) is not UILoading) return false;
        // the scene shown after the loading screen decodes its art on worker threads and goes up to the GPU
        // meanwhile; asked for in the next frame, which has less to do than the one that shows the screen
        BehaviourHelper.StartRoutine(AskArtAfterAFrame(nextSceneId));
        // and, once it has played a while, is built behind it within a budget of each frame
        VunuInteractManager.Existing?.PrepareSceneBehindLoading(nextSceneId);
        return true;
    }

    private static IEnumerator AskArtAfterAFrame(int nextSceneId)
    {
        yield return null;
        using (FrameCosts.Measure("art asked ahead")) AssetbundleModule.AskSceneArtUpAhead(nextSceneId);
    }

    /// <summary>Shows the loading screen with these steps unless it is already the shown panel.</summary>
    public static void StartLoad(DLoadingStruct[] loads)
    {
        var gui = GameCore.Instance?.Modules?.GuiModule;
        if (gui is null || gui.CurShowPanelID == UIPanelID.Loading) return;
        gui.ShowPanel(UIPanelID.Loading, new object[] { new DLoading(loads) });
    }

    public override void OnInit()
    {
        txt_random = SceneObject.Find(TXT_RANDOM_PATH)?.GetComponent<Text>();
        // its background hides the whole screen: nothing under it is drawn while it is up
        if (SceneObject.GetComponent<Image>() is not null && SceneObject.GetComponent<OpaqueCover>() is null) SceneObject.AddComponent<OpaqueCover>();
        // every switch opens on this screen: its art stays on the GPU and, built at start-up, goes up meanwhile
        var art = new List<Texture2D>();
        foreach (var image in SceneObject.GetComponentsInChildren<Image>(true))
            if (image.Sprite?.Texture is { } t && !art.Contains(t)) art.Add(t);
        foreach (var t in art) t.KeepOnGpu = true;
        UploadAhead.Ask(art.Select(t => (Func<Texture2D?>)(() => t)));
        // built while shown (before it is parked): the glyphs of its hints at the size they show at, a hint a frame
        if (txt_random is not null && HintFont() is { } font)
        {
            txt_random.Font = font;
            txt_random.FontSize = GameCore.Instance!.LanguageInfoCfg!.loadingFontSize;
            (_hintFont, _hintSize, _nextHint) = (font, txt_random.GlyphRasterSize(), TEXT_START_CONFIG_ID);
        }
    }

    // the hints whose glyphs are still to be rasterised, one a frame
    private Font? _hintFont;
    private int _hintSize, _nextHint;

    protected override void Update()
    {
        if (_hintFont is null) return;
        if (HintText(_nextHint) is { } text) _hintFont.Prepare(text, _hintSize);
        if (++_nextHint >= TEXT_END_CONFIG_ID) _hintFont = null;
    }

    private static Font? HintFont() =>
        GameCore.Instance?.LanguageInfoCfg is { } language ? Assets.LoadRef<Font>(language.fontPath) : null;

    internal static string? HintText(int id) =>
        GameCore.Instance?.LanguageInfoCfg is { } language ? DataManager.Instance.GetLocalizationTextItemByID(id)?.Text(language.languageKey) : null;

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        if (args.Length == 0) return;
        WinData = args[0] is DLoading d ? d : default;
        SetBanner(true);
        ShowHint();
        routineProcess = 0;
        BehaviourHelper.StopRoutine(LoadingRoutine);
        LoadingRoutine = BehaviourHelper.StartRoutine(LoadingSteps());
    }

    private void ShowHint()
    {
        var language = GameCore.Instance?.LanguageInfoCfg;
        if (txt_random is null || language is null) return;
        if (HintText(Rng.Range(TEXT_START_CONFIG_ID, TEXT_END_CONFIG_ID)) is { } text) txt_random.Value = text;
        if (HintFont() is { } font) txt_random.Font = font;
        txt_random.FontSize = language.loadingFontSize;
    }

    private IEnumerator LoadingSteps()
    {
        var loads = WinData.loads ?? Array.Empty<DLoadingStruct>();
        var next = 0;
        // The first step runs inside the show, before the panel is on the stack, where closing it would
        // leave it up for good: with nothing to run, close on the next frame.
        if (loads.Length == 0) yield return null;
        while (true)
        {
            if (routineProcess == 0)
            {
                if (next >= loads.Length)
                {
                    Log.Error("delete ");
                    LoadingRoutine = null;
                    GameCore.Instance?.Modules?.GuiModule?.ClosePanel(UIPanelID.Loading, EUIpanelCloseType.Default);
                    yield break;
                }
                if (loads[next].StartHandle is { } start) World.Safe(start, this, "loading step start");
                routineProcess = 1;
            }
            if (routineProcess == 1)
            {
                if (!(loads[next].LoadingCond?.Invoke() ?? true))
                {
                    yield return null;
                    continue;
                }
                routineProcess = 2;
            }
            var finish = loads[next].FinishHandle;
            next++;
            routineProcess = 0;
            if (finish is not null) World.Safe(finish, this, "loading step finish");
            yield return null;
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        // closed by another panel before its steps ran out (the panel stays built): they stop here
        BehaviourHelper.StopRoutine(LoadingRoutine);
        LoadingRoutine = null;
        SetBanner(false);
    }

    public override void OnDispose()
    {
        BehaviourHelper.StopRoutine(LoadingRoutine);
        LoadingRoutine = null;
        SetBanner(false);
    }

    private static void SetBanner(bool on)
    {
        if (GameCore.Instance?.Modules?.AdsModule is { } ads) ads.BannerAdState = on;
    }
}
