using System.Collections;
using System.Globalization;
using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>
/// Icons of the maker's other apps along the screen edges, fetched once from the app-information
/// service. It sits on a panel's template with its settings made there. With no service configured, or
/// when the service does not answer in time, the lists stay hidden; nothing ever waits on the network.
/// </summary>
[TemplateComponent]
public sealed partial class MoreApp : Behaviour
{
    public const string PAD_MATCH = "pad";
    public const string TIME_FORMAT = "hhmmss";
    public const string LEFT_PATH = "l";
    public const string RIGHT_PATH = "r";
    public const string CHRISTMAS_PATH = "ChristmasSV";
    public const string CHRISTMAS_CONTENT_PATH = "ChristmasSV/Viewport/Content";
    public const string AD_PATH = "ChristmasSV/ad";
    public const string REQUEST_PATH = "/appinfo/getPlixInfo/";
    /// <summary>Seconds the answer and each image may take.</summary>
    private static readonly WorldLocal<float> s_RequestTimeoutSecondsLocal = new(() => 5f);
    public static float RequestTimeoutSeconds { get => s_RequestTimeoutSecondsLocal.Value; set => s_RequestTimeoutSecondsLocal.Value = value; }
    /// <summary>Largest answer taken from the service.</summary>
    public const long MAX_ANSWER_BYTES = 64 * 1024;

    private static readonly WorldLocal<bool> s_ifPadLocal = new();
    public static bool ifPad { get => s_ifPadLocal.Value; set => s_ifPadLocal.Value = value; }
    private static readonly WorldLocal<string> s_CACHELocal = new(() => string.Empty);
    public static string CACHE { get => s_CACHELocal.Value; set => s_CACHELocal.Value = value; }
    private static readonly WorldLocal<string> s_PLATFORMLocal = new(() => "android");
    public static string PLATFORM { get => s_PLATFORMLocal.Value; set => s_PLATFORMLocal.Value = value; }

    /// <summary>
    /// The app-information service: a host name ("info.example.com", asked over https) or an address with
    /// its scheme ("http://127.0.0.1:8080"). Empty by default: no request is made and no list shows.
    /// </summary>
    private static readonly WorldLocal<string> s_ServiceHostLocal = new(() => string.Empty);
    public static string ServiceHost { get => s_ServiceHostLocal.Value; set => s_ServiceHostLocal.Value = value; }

    /// <summary>Whether a usable service is configured, so the app lists can show anything.</summary>
    public static bool HasService => RequestUrl(ServiceHost, Application.Identifier, PLATFORM, CACHE ?? string.Empty) is not null;

    /// <summary>The device model the pad check reads; a desktop has none of the pad names.</summary>
    private static readonly WorldLocal<string> s_DeviceModelLocal = new(() => "desktop");
    public static string DeviceModel { get => s_DeviceModelLocal.Value; set => s_DeviceModelLocal.Value = value; }

    public ServerData? serverData;
    public BaseAdapter? ba_l, ba_r, ba_christmas;
    public RectTransform? rts_chiristas;
    public readonly List<AppItem> l_apps = new();
    public readonly List<AppItem> r_apps = new();
    public Text? txt_ad;

    public bool m_ifShowMoreAppIcon;
    public bool m_ifShowAdTxt;
    public bool m_ifChristmas;
    public Vector2 m_defChristSize = new(207, 1061);
    public EAppIconLayout m_christmasLayout = EAppIconLayout.Default;
    public Vector2 m_christborderRange = Vector2.Zero;
    public bool m_ifRightFirst = true;
    public bool m_ifShowSubList = true;
    public EAppIconLayout m_llayout = EAppIconLayout.ConstraitBetweenWidgets;
    public Vector2 m_lborderRange = Vector2.Zero;
    public EAppIconLayout m_rlayout = EAppIconLayout.Default;
    public Vector2 m_rborderRange = Vector2.Zero;

    public bool IfShowMoreAppIcon { get => m_ifShowMoreAppIcon; set => m_ifShowMoreAppIcon = value; }
    public bool IfShowAdTxt { get => m_ifShowAdTxt; set => m_ifShowAdTxt = value; }
    public bool IfChristmas { get => m_ifChristmas; set => m_ifChristmas = value; }
    public Vector2 DefChristSize { get => m_defChristSize; set => m_defChristSize = value; }
    public EAppIconLayout ChristmasLayout { get => m_christmasLayout; set => m_christmasLayout = value; }
    public Vector2 ChristborderRange { get => m_christborderRange; set => m_christborderRange = value; }
    public bool IfRightFirst { get => m_ifRightFirst; set => m_ifRightFirst = value; }
    public bool IfShowSubList { get => m_ifShowSubList; set => m_ifShowSubList = value; }
    public EAppIconLayout Llayout { get => m_llayout; set => m_llayout = value; }
    public Vector2 LborderRange { get => m_lborderRange; set => m_lborderRange = value; }
    public EAppIconLayout Rlayout { get => m_rlayout; set => m_rlayout = value; }
    public Vector2 RborderRange { get => m_rborderRange; set => m_rborderRange = value; }

    public BaseAdapter? mainba, subba;
    public List<AppItem>? mainList, subList;
    public EAppIconLayout mainLayout, subLayout;
    public readonly List<AppItem> ChristmasList = new();

    /// <summary>True once the start routine has ended, whatever its outcome (tests wait on it).</summary>
    public bool Finished { get; private set; }

    protected override void Awake()
    {
        ba_l = SceneObject.Find(LEFT_PATH)?.GetComponent<BaseAdapter>();
        ba_r = SceneObject.Find(RIGHT_PATH)?.GetComponent<BaseAdapter>();
        ba_christmas = SceneObject.Find(CHRISTMAS_CONTENT_PATH)?.GetComponent<BaseAdapter>();
        rts_chiristas = SceneObject.Find(CHRISTMAS_PATH)?.Transform as RectTransform;
        txt_ad = SceneObject.Find(AD_PATH)?.GetComponent<Text>();
        foreach (var ba in new[] { ba_l, ba_r, ba_christmas })
            if (ba is not null) ba.callback = AppInfoDVCallback;
        // nothing of the lists shows until an answer has filled them
        SetListsVisible(false);
    }

    protected override void Start() => StartRoutine(Run());

    protected override void OnDestroy()
    {
        foreach (var item in l_apps.Concat(r_apps).Concat(ChristmasList)) item.Dispose();
    }

    /// <summary>A pad by its model name ("pad…") or by a screen narrower than 3:2.</summary>
    public static bool IsPad(string? deviceModel, int width, int height) =>
        (deviceModel ?? string.Empty).Trim().ToLowerInvariant().StartsWith(PAD_MATCH, StringComparison.Ordinal)
        || (height > 0 && (float)width / height < 1.5f);

    /// <summary>The request for the configured service, or null when none is configured or it is not an http(s) host.</summary>
    public static string? RequestUrl(string? host, string appId, string platform, string cache)
    {
        host = host?.Trim();
        if (string.IsNullOrEmpty(host)) return null;
        var root = host.Contains("://", StringComparison.Ordinal) ? host.TrimEnd('/') : "https://" + host.TrimEnd('/');
        if (!IsHttpAddress(root)) return null;
        return root + REQUEST_PATH + "?app_id=" + Uri.EscapeDataString(appId) + "&platform=" + Uri.EscapeDataString(platform)
            + "&_cache=" + Uri.EscapeDataString(cache);
    }

    private IEnumerator Run()
    {
        try
        {
            ifPad = IsPad(DeviceModel, Screen.Width, Screen.Height);
            CACHE = LocalTime.Now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);
            PLATFORM = "android";
            var url = RequestUrl(ServiceHost, Application.Identifier, PLATFORM, CACHE);
            if (url is null)
            {
                if (!string.IsNullOrWhiteSpace(ServiceHost)) Log.Warning($"more apps: the service host '{ServiceHost}' is not an http or https host; no list is shown");
                yield break;
            }
            var request = Http.GetText(url, null, RequestTimeoutSeconds, MAX_ANSWER_BYTES);
            yield return request;
            if (!request.Succeeded) yield break;
            serverData = ParseAnswer(request.Text);
            if (serverData is null) yield break;
            if (m_ifShowMoreAppIcon)
            {
                var badge = new ImageDownload();
                yield return badge.Run(serverData.baseUrl + serverData.more, AppItem.BADGE_TRIES);
                if (badge.Result is { } tex) AppItem.MoreAppSprite = AppItem.WholeSprite(tex);
            }
            FillLists();
        }
        finally { Finished = true; }
    }

    private void SetListsVisible(bool visible)
    {
        ba_l?.SceneObject.SetActive(visible && !m_ifChristmas);
        ba_r?.SceneObject.SetActive(visible && !m_ifChristmas);
        rts_chiristas?.SceneObject.SetActive(visible && m_ifChristmas);
        txt_ad?.SceneObject.SetActive(visible && m_ifShowAdTxt);
    }

    /// <summary>Fills the seasonal list, or the main and second side lists, from the answer.</summary>
    public void FillLists()
    {
        var apps = serverData?.apps ?? new List<app>();
        SetListsVisible(true);
        if (m_ifChristmas)
        {
            var adapted = Adapted;
            if (rts_chiristas is not null)
            {
                if (m_christmasLayout == EAppIconLayout.ConstraitBetweenWidgets)
                {
                    var (a, b) = (m_christborderRange.X, m_christborderRange.Y);
                    rts_chiristas.AnchoredPosition = new Vector2(0, (b - a) / 2f);
                    rts_chiristas.SizeDelta = new Vector2(rts_chiristas.SizeDelta.X, adapted.Y - a - b);
                }
                else rts_chiristas.SizeDelta = m_defChristSize;
            }
            ChristmasList.Clear();
            foreach (var a in apps) ChristmasList.Add(NewItem(a));
            Stack(ChristmasList);
            ba_christmas?.Init(ChristmasList, AdapterReloadType.Clear);
            return;
        }
        mainba = m_ifRightFirst ? ba_r : ba_l;
        subba = m_ifRightFirst ? ba_l : ba_r;
        mainList = m_ifRightFirst ? r_apps : l_apps;
        subList = m_ifRightFirst ? l_apps : r_apps;
        mainLayout = m_ifRightFirst ? m_rlayout : m_llayout;
        subLayout = m_ifRightFirst ? m_llayout : m_rlayout;
        FillSide(mainba, mainList, mainLayout, BorderOf(mainList), isMain: true);
        FillSide(subba, subList, subLayout, BorderOf(subList), isMain: false);
    }

    private Vector2 BorderOf(List<AppItem> list) => ReferenceEquals(list, l_apps) ? m_lborderRange : m_rborderRange;

    private static Vector2 Adapted => GameCore.Instance?.Modules?.GuiModule?.CurAdaptedScreenSize ?? GameConfig.StandardScreenResolution;

    /// <summary>How many icons a side list shows, and where the list sits.</summary>
    public static int CountFor(EAppIconLayout layout, Vector2 border, float adaptedHeight, bool pad, out Vector3 listPosition)
    {
        listPosition = Vector3.Zero;
        switch (layout)
        {
            case EAppIconLayout.ConstraitBetweenWidgets:
                listPosition = new Vector3(0, (border.Y - border.X) / 2f, 0);
                return Math.Max(0, (int)((adaptedHeight - border.X - border.Y) / AppItem.ICON_SIZE.Y));
            case EAppIconLayout.Default:
                return pad ? 5 : 4;
            default:
                return 0;
        }
    }

    /// <summary>Where the second list starts: after the main list, or on its last app when the main list took them all.</summary>
    public static int SubStartIndex(int mainCount, int appCount) => Math.Max(0, Math.Min(mainCount, appCount - 1));

    private void FillSide(BaseAdapter? adapter, List<AppItem> items, EAppIconLayout layout, Vector2 border, bool isMain)
    {
        if (!isMain && !m_ifShowSubList) return;
        var apps = serverData?.apps ?? new List<app>();
        var start = isMain ? 0 : SubStartIndex(mainList?.Count ?? 0, apps.Count);
        var count = CountFor(layout, border, Adapted.Y, ifPad, out var pos);
        if (adapter?.Transform is RectTransform rt) rt.AnchoredPosition3D = pos;
        items.Clear();
        for (var i = 0; i < count && start + i < apps.Count; i++) items.Add(NewItem(apps[start + i]));
        Stack(items);
        adapter?.Init(items, AdapterReloadType.Clear);
    }

    /// <summary>Stacks a list's icons top to bottom, centred on the list.</summary>
    private static void Stack(List<AppItem> items)
    {
        for (var i = 0; i < items.Count; i++) items[i].slot = new Vector2(0, ((items.Count - 1) / 2f - i) * AppItem.ICON_SIZE.Y);
    }

    private AppItem NewItem(app a) => new()
    {
        owner = this, serverData = serverData, itemData = a, ifChristmas = m_ifChristmas, ifShowMoreappIcon = m_ifShowMoreAppIcon,
    };

    private static void AppInfoDVCallback(SceneObject go, object? obj, int position)
    {
        if (obj is not AppItem item) return;
        item.Obj = go;
        item.index = position;
        item.Init();
        item.LoadData();
    }
}
