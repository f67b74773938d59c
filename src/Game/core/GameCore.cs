using Engine;
using Game.Core;
using Game.Services;
using Game.Shell;

namespace Game.Core;

/// <summary>The way the game reaches its modules.</summary>
public interface IVunuMono
{
    GUIModule? GuiModule { get; }
    AssetbundleModule? AssetbundleModule { get; }
    AudioModule? AudioModule { get; }
    AdsModule? AdsModule { get; }
    AnalyticsModule? AnalyticsModule { get; }

    /// <summary>The panel manager as the layers below the shell reach it.</summary>
    IPanels? Panels { get; }

    /// <summary>The analytics counts as the layers below the services reach them.</summary>
    IGameCounts? Counts { get; }

    /// <summary>Voice line ids played in this run.</summary>
    List<int> OnceAudios { get; }

    /// <summary>The loading screen's fake load: false when the request is refused.</summary>
    bool FakeLoad(Action? finish, int nextSceneId);

    /// <summary>Whether the loading screen is up.</summary>
    bool IsLoadingUp { get; }
}

/// <summary>
/// The entry object of "Main": owns the module host, forwards the frame, GUI and focus calls to it,
/// and holds the language of the run.
/// </summary>
[TemplateComponent]
public class GameCore : Behaviour
{
    public const int LANGUAGE_CHINESE = 1001;
    public const int LANGUAGE_OTHER = 1002;

    private int _languageID;

    private static readonly WorldLocal<GameCore?> s_instanceLocal = new();
    private static GameCore? _instance { get => s_instanceLocal.Value; set => s_instanceLocal.Value = value; }

    /// <summary>The entry object of the running world.</summary>
    public static GameCore? Instance =>
        _instance is not null && _instance.IsAlive && World.HasCurrent && ReferenceEquals(_instance.SceneObject.World, World.Current) ? _instance : null;

    public IMonoHandle? MonoHandle { get; private set; }

    /// <summary>The module host seen as the game sees it.</summary>
    public IVunuMono? Modules => MonoHandle as IVunuMono;

    /// <summary>1001 when the system language is Chinese (Simplified or Traditional), else 1002; fixed for the run.</summary>
    public int LanguageID
    {
        get
        {
            if (_languageID == 0) _languageID = LanguageFor(Application.SystemLanguage);
            return _languageID;
        }
    }

    private QVExcelDataClass.localizationItem? _languageInfoCfg;
    private bool _languageInfoLooked;

    /// <summary>
    /// The language row of the run (table localization), looked up once: a missing row is logged by
    /// the lookup once and then stays missing, as the language of the run never changes.
    /// </summary>
    public QVExcelDataClass.localizationItem? LanguageInfoCfg
    {
        get
        {
            if (_languageInfoLooked) return _languageInfoCfg;
            _languageInfoCfg = DataManager.Instance.GetLocalizationItemByID(LanguageID);
            _languageInfoLooked = true;
            return _languageInfoCfg;
        }
    }

    /// <summary>The font of the run's language (none before the bundles are loaded); texts built in code use it.</summary>
    public static Font? LanguageFont => Assets.LoadRef<Font>(Instance?.LanguageInfoCfg?.fontPath);

    /// <summary>
    /// The language key of the run: the language row's key once the tables are loaded; before that
    /// (or without an entry object) "cn" for the Chinese row and "en" otherwise.
    /// </summary>
    public static string CurrentLanguageKey
    {
        get
        {
            var core = Instance;
            if (core is not null && (core._languageInfoLooked || DataManager.Loaded is not null)
                && core.LanguageInfoCfg?.languageKey is { Length: > 0 } key)
                return key;
            return (core?.LanguageID ?? LanguageFor(Application.SystemLanguage)) == LANGUAGE_CHINESE ? "cn" : "en";
        }
    }

    public static int LanguageFor(SystemLanguage language) =>
        language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? LANGUAGE_CHINESE : LANGUAGE_OTHER;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        var host = new MonoHandle();
        MonoHandle = host;
        host.Start(this);
        Log.Enabled = false;
    }

    protected override void Update()
    {
        MonoHandle?.Update();
        if (Application.IsMobilePlatform && Input.GetKeyDown(Key.Escape)) Application.Quit();
    }

    protected override void LateUpdate() => MonoHandle?.OnGUI();

    protected override void OnApplicationFocus(bool focused) => MonoHandle?.OnApplicationFocus(focused);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
