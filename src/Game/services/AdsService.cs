using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>An interstitial ad of the ads service.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    /// <summary>The player closed the ad (sender, arguments).</summary>
    event EventHandler? OnAdClosed;
    void LoadAd();
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>A banner view of the ads service.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;
    event EventHandler? OnAdClosed;
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>The mobile ads service as the game uses it.</summary>
public interface IAdsService
{
    void Initialize(Action onComplete);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IBannerView CreateBanner(string adUnitId);
}

/// <summary>
/// The local ads service: no network. By default no ad ever fills, so every "when an ad is ready"
/// flow goes straight on. In test mode interstitials load and show a placeholder that closes on a
/// tap or after a few seconds. Notifications are delivered on the main thread in a later frame.
/// </summary>
public sealed class LocalAdsService : IAdsService
{
    private static readonly WorldLocal<LocalAdsService> s_CurrentLocal = new(() => new());
    public static LocalAdsService Current { get => s_CurrentLocal.Value; set => s_CurrentLocal.Value = value; }

    /// <summary>Ads fill and show a placeholder (set with --ads-test on the command line).</summary>
    public bool TestMode { get; set; }
    /// <summary>Seconds a placeholder stays up before it closes by itself.</summary>
    public float PlaceholderSeconds { get; set; } = 3f;

    /// <summary>The placeholder on screen, if any.</summary>
    public LocalInterstitial? Showing { get; internal set; }

    public void Initialize(Action onComplete) => Later(onComplete);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this);

    public IBannerView CreateBanner(string adUnitId) => new LocalBanner(this);

    internal static void Later(Action a)
    {
        if (World.HasCurrent) World.Current.Post(a);
        else a();
    }

    public sealed class LocalInterstitial : IInterstitialAd
    {
        private readonly LocalAdsService _service;
        private bool _loaded;
        private bool _destroyed;
        private SceneObject? _overlay;

        internal LocalInterstitial(LocalAdsService service) { _service = service; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event EventHandler? OnAdClosed;

        public bool Destroyed => _destroyed;

        public void LoadAd()
        {
            if (_destroyed) return;
            if (_service.TestMode) Later(() => { if (_destroyed) return; _loaded = true; OnAdLoaded?.Invoke(); });
            else Later(() => { if (!_destroyed) OnAdFailedToLoad?.Invoke("no fill"); });
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            _loaded = false;
            _service.Showing = this;
            _overlay = AdPlaceholder.Open(_service.PlaceholderSeconds, Close);
        }

        /// <summary>Closes the placeholder (a tap, its timer, or a test).</summary>
        public void Close()
        {
            if (_service.Showing != this) return;
            _service.Showing = null;
            if (_overlay.Alive()) SceneObject.Destroy(_overlay);
            _overlay = null;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }

        public void Destroy()
        {
            _destroyed = true;
            _loaded = false;
        }
    }

    private sealed class LocalBanner : IBannerView
    {
        private readonly LocalAdsService _service;
        private bool _destroyed;

        public LocalBanner(LocalAdsService service) { _service = service; }

        public event Action? OnAdLoaded;
        // The local banner has no close button.
        public event EventHandler? OnAdClosed { add { } remove { } }

        public void LoadAd()
        {
            if (_service.TestMode) Later(() => { if (!_destroyed) OnAdLoaded?.Invoke(); });
        }

        public void Show() { }
        public void Hide() { }

        public void Destroy() => _destroyed = true;
    }
}

/// <summary>The full-screen stand-in of a shown ad: closes on a tap or when its time is up.</summary>
public sealed class AdPlaceholder : Behaviour
{
    private float _left;
    private Action? _onClose;
    private bool _closed;

    public const int SORTING_ORDER = 31000;

    public static SceneObject Open(float seconds, Action onClose)
    {
        var o = ScreenOverlay.Create("AdPlaceholder", SORTING_ORDER);
        var back = RectTransform.CreateNode("back", o.Transform);
        ((RectTransform)back.Transform).StretchToParent();
        back.AddComponent<Image>().Color = new Color(0.18f, 0.29f, 0.49f, 1f);
        var label = RectTransform.CreateNode("label", o.Transform);
        ((RectTransform)label.Transform).SizeDelta = new System.Numerics.Vector2(1600, 200);
        var text = label.AddComponent<Text>();
        text.Value = "AD";
        text.FontSize = 120;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Font ??= GameCore.LanguageFont ?? Font.Default;
        var p = o.AddComponent<AdPlaceholder>();
        p._left = seconds;
        p._onClose = onClose;
        return o;
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        var tapped = false;
        foreach (var t in World.Current.Service<InputState>().Touches)
            if (t.Phase == TouchPhase.Began) tapped = true;
        if (tapped || _left <= 0) Close();
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        _onClose?.Invoke();
    }
}
