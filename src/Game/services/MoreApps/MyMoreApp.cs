using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Services;

/// <summary>
/// The older row of other apps: a fixed row of <see cref="recommendApp"/> buttons (one row for phones, one
/// for pads) filled from the app-information service once, when the engine starts it. With no service
/// configured, or a bad or missing answer, no button shows; nothing waits on the network.
/// </summary>
[TemplateComponent]
public sealed class MyMoreApp : Behaviour
{
    /// <summary>Longest part of an answer written to the log.</summary>
    public const int LOGGED_ANSWER_CHARS = 200;
    /// <summary>Tries of each image (the badge and every icon), a second apart.</summary>
    public const int IMAGE_TRIES = 3;

    /// <summary>The parent of the phone row's buttons (a setting of the template).</summary>
    public SceneObject? phone;
    /// <summary>The parent of the pad row's buttons (a setting of the template).</summary>
    public SceneObject? pad;
    public bool IsPad;

    private static readonly WorldLocal<string> s_CACHELocal = new(() => string.Empty);
    public static string CACHE { get => s_CACHELocal.Value; set => s_CACHELocal.Value = value; }
    private static readonly WorldLocal<string> s_PLATFORMLocal = new(() => "android");
    public static string PLATFORM { get => s_PLATFORMLocal.Value; set => s_PLATFORMLocal.Value = value; }

    /// <summary>The buttons filled, in child order of the row in use.</summary>
    public readonly List<recommendApp> btns = new();
    public string? Json;
    public SeverData? data;
    public bool isShowApps;

    private HttpRequest? _request;

    /// <summary>True once the request has ended, whatever its outcome (tests wait on it).</summary>
    public bool Answered { get; private set; }

    /// <summary>The cache breaker: hour, minute and second as plain numbers, joined ("759" at 07:05:09).</summary>
    public static string CacheOf(DateTime utc) => string.Concat(
        utc.Hour.ToString(CultureInfo.InvariantCulture), utc.Minute.ToString(CultureInfo.InvariantCulture), utc.Second.ToString(CultureInfo.InvariantCulture));

    protected override void Start()
    {
        int w = Screen.Width, h = Screen.Height;
        if (MoreApp.IsPad(MoreApp.DeviceModel, w, h))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"more apps row: screen {w}x{h} (ratio {(h > 0 ? (float)w / h : 0):0.00}), model \"{MoreApp.DeviceModel}\": a pad"));
            IsPad = true;
        }
        btns.Clear();
        if ((IsPad ? pad : phone) is { } row)
            foreach (var child in row.Transform.Children)
                if (child.SceneObject.GetComponent<recommendApp>() is { } button) btns.Add(button);
        CACHE = CacheOf(LocalTime.Now.ToUniversalTime());
        PLATFORM = "android";
        // the icon lists beside the row name a host that is not http(s) in the log already
        var url = MoreApp.RequestUrl(MoreApp.ServiceHost, Application.Identifier, PLATFORM, CACHE);
        if (url is null)
        {
            Answered = true;
            return;
        }
        _request = Http.GetText(url, OnAnswer, MoreApp.RequestTimeoutSeconds, MoreApp.MAX_ANSWER_BYTES);
    }

    protected override void OnDestroy() => _request?.Abort();

    private void OnAnswer(HttpRequest request)
    {
        _request = null;
        Answered = true;
        // a failed request is logged by the request itself
        if (!IsAlive || !request.Succeeded) return;
        Json = request.Text;
        Log.Info($"more apps row: answer of {Json?.Length ?? 0} characters: {Printable(Json, LOGGED_ANSWER_CHARS)}");
        data = SeverData.Parse(Json);
        isShowApps = true;
    }

    /// <summary>The start of outside text made safe for one log line.</summary>
    public static string Printable(string? text, int max)
    {
        var s = text ?? string.Empty;
        var cut = s.Length > max;
        var chars = s.Take(max).Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        return new string(chars) + (cut ? "…" : string.Empty);
    }

    protected override void Update()
    {
        if (!isShowApps || data is null) return;
        isShowApps = false;
        StartRoutine(Badge(data.baseUrl + data.more));
        var apps = data.apps ?? new List<app>();
        Log.Info($"more apps row: {apps.Count} app(s)");
        for (var i = 0; i < btns.Count && i < apps.Count; i++)
        {
            btns[i].Link = apps[i].link;
            StartRoutine(Icon(btns[i], data.baseUrl + apps[i].icon));
        }
    }

    private IEnumerator Badge(string url)
    {
        var badge = new ImageDownload();
        yield return badge.Run(url, IMAGE_TRIES);
        if (badge.Result is not { } tex) yield break;
        var sprite = MoreApp.AppItem.WholeSprite(tex);
        foreach (var b in btns.Where(b => b.IsAlive)) b.moreApp = sprite;
    }

    private static IEnumerator Icon(recommendApp button, string url)
    {
        var icon = new ImageDownload();
        yield return icon.Run(url, IMAGE_TRIES);
        if (icon.Result is { } tex && button.IsAlive) button.sprite = MoreApp.AppItem.WholeSprite(tex);
    }
}
