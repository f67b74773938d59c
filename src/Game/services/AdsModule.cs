/*
 * Keeps interstitials preloaded, hands ads out as disposable handles, and shows an app-open ad
 * when focus returns after a spell in the background. Start launches a routine that waits for the
 * static ifInit flag; only then does the pool routine begin and the open-ad callbacks get
 * attached. The pool routine fills InterstitialPool over successive frames, and RequestAd moves an
 * ad from there into a VunuAds handle, which destroys it on close or Dispose. Banners bypass the
 * pool and are created on demand. An open ad mutes the audio before it is shown, and the attached
 * callbacks unmute it.
 */
using System.Collections;
using Engine;
using Game.Core;
using Game.VunuAdExt;

namespace Game.Services;

public interface IAdsModule
{
    bool ifAdsModuleLoaded { get; }
}

/// <summary>
/// Interstitials kept loaded in a pool of two, the top banner, and the app-open ad shown on return
/// from the background (sound muted while it is up).
/// </summary>
public class AdsModule : IModule, IAdsModule
{
    public enum EAdType { Invalid = 0, Banner = 1, Interstitial = 2, Reward = 3 }

    public const string INTERSTITIAL_ADS_ID = "local-interstitial";
    public const string BANNER_ADS_ID = "local-banner";
    public const string OPEN_ADS_ID = "local-open";
    public const string SPLASH_ADS_ID = "local-splash";
    public const float SPLASH_AD_TIMEOUT_DURATION = 6f;
    public const int INTERSTITIAL_ADPOOL_NUMBER = 2;
    public const float AD_TIME_OUT_TIME = 10f;

    /// <summary>Set once the ads service has reported its initialisation.</summary>
    private static readonly WorldLocal<bool> s_ifInitLocal = new();
    public static bool ifInit { get => s_ifInitLocal.Value; set => s_ifInitLocal.Value = value; }

    private bool _ifAdsModuleLoaded;
    private bool bannerAdState;
    private bool _ifStarted;
    public bool ifAudit;
    /// <summary>
    /// Gates the open ad: until the callbacks are attached nothing would lift the mute, so
    /// OnApplicationFocus shows no ad before that.
    /// </summary>
    private bool ifEventRegisted;
    /// <summary>
    /// Sampled when focus is lost and cleared when an open ad is scheduled, so one trip to the
    /// background leads to at most one ad.
    /// </summary>
    private bool isInBackground;
    public Routine? InterPoolCorotuine;
    /// <summary>
    /// Ads are loaded when added but may stop being so while they wait, so readers check IsLoaded
    /// again.
    /// </summary>
    public readonly List<IInterstitialAd> InterstitialPool = new();

    /// <summary>
    /// Fixed at construction; replacing Service later affects only modules built afterwards.
    /// </summary>
    private readonly IAdsService _service;

    /// <summary>The ads service of the run (the local one unless replaced).</summary>
    private static readonly WorldLocal<IAdsService> s_ServiceLocal = new(() => LocalAdsService.Current);
    public static IAdsService Service { get => s_ServiceLocal.Value; set => s_ServiceLocal.Value = value; }

    public AdsModule() : this(Service) { }

    public AdsModule(IAdsService service) { _service = service; }

    public bool ifStarted => _ifStarted;
    public bool ifAdsModuleLoaded => _ifAdsModuleLoaded;
    public VunuAds? BannerAd { get; private set; }

    /// <summary>The ad handle a caller gets from <see cref="RequestAd"/>.</summary>
    public sealed class VunuAds : IDisposable
    {
        public EAdType AdType;
        public IInterstitialAd? InterstitialAd;
        public IBannerView? BannerAd;

        internal VunuAds(AdsModule module, EAdType type)
        {
            AdType = type;
            switch (type)
            {
                case EAdType.Interstitial:
                    InterstitialAd = module.TakeInterstitialFromPool();
                    if (InterstitialAd is not null) InterstitialAd.OnAdClosed += OnClosed;
                    break;
                case EAdType.Banner:
                    BannerAd = module._service.CreateBanner(BANNER_ADS_ID);
                    BannerAd.OnAdClosed += OnClosed;
                    BannerAd.LoadAd();
                    break;
            }
        }

        private void OnClosed(object? sender, EventArgs e) => Dispose();

        public void ShowAds()
        {
            if (AdType == EAdType.Interstitial) InterstitialAd?.Show();
        }

        /// <summary>
        /// Fields are not cleared, so a second call, such as a release after the close event, calls
        /// Destroy on the same ad again.
        /// </summary>
        public void Dispose()
        {
            InterstitialAd?.Destroy();
            BannerAd?.Destroy();
        }
    }

    public void Start()
    {
        _ifStarted = true;
        StartUpRoutine().StartRoutine();
    }

    public void Update() { }
    public void OnGUI() { }
    public void LateUpdate() { }

    private IEnumerator StartUpRoutine()
    {
        while (!ifInit) yield return null;
        _ifAdsModuleLoaded = true;
        InterPoolCorotuine = PoolRoutine().StartRoutine();
        var ext = AdmobExtension.Instance;
        ext.OpenAdCompleteCallback += OnOpenAdComplete;
        ext.OpenAdFailedCallback += OnOpenAdFailed;
        ifEventRegisted = true;
    }

    private void OnOpenAdComplete()
    {
        Log.Error("显示open ad complete");
        SetMute(false);
    }

    // A failed open ad must not leave the game muted.
    private void OnOpenAdFailed(string reason)
    {
        Log.Error($"open ad failed: {reason}");
        SetMute(false);
    }

    private static void SetMute(bool mute)
    {
        var audio = GameCore.Instance?.Modules?.AudioModule;
        if (audio is not null) audio.Mute = mute;
    }

    /// <summary>
    /// A state machine that takes one step per frame, with one load in flight at a time: 0 checks
    /// the pool, 1 requests an ad, 2 waits, 3 discards, 4 stores. With one ad pooled, a successful
    /// load runs 0, 1, 2, 4, 0 and then rests at 0 with two; a failure goes through 3 and asks
    /// again.
    /// </summary>
    private IEnumerator PoolRoutine()
    {
        var process = 0;
        IInterstitialAd? pending = null;
        var askedAt = 0f;
        while (true)
        {
            switch (process)
            {
                case 0:
                    PurgeUnloaded();
                    if (InterstitialPool.Count < INTERSTITIAL_ADPOOL_NUMBER) process = 1;
                    break;
                case 1:
                    var ad = _service.CreateInterstitial(INTERSTITIAL_ADS_ID);
                    pending = ad;
                    // A late notice from an ad that was already given up finds another pending ad,
                    // or none, and is ignored.
                    ad.OnAdLoaded += () => { if (ReferenceEquals(pending, ad) && process == 2) process = 4; };
                    ad.OnAdFailedToLoad += _ => { if (ReferenceEquals(pending, ad) && process == 2) process = 3; };
                    // Set before LoadAd because the service may call back at once, and the
                    // handlers act only in state 2.
                    process = 2;
                    askedAt = Time.RealtimeSinceStartup;
                    ad.LoadAd();
                    break;
                case 2:
                    // A request made at 100 s is dropped on the first pass at 110 s or later, so a
                    // silent service cannot stall the pool.
                    if (Time.RealtimeSinceStartup - askedAt >= AD_TIME_OUT_TIME) process = 3;
                    break;
                case 3:
                    pending?.Destroy();
                    pending = null;
                    process = 0;
                    break;
                case 4:
                    if (pending is not null) InterstitialPool.Add(pending);
                    pending = null;
                    process = 0;
                    break;
            }
            yield return null;
        }
    }

    // Ads that no longer report loaded (shown, expired) are dropped so they never block the pool.
    private void PurgeUnloaded()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = InterstitialPool.Count - 1; i >= 0; i--)
        {
            if (InterstitialPool[i].IsLoaded()) continue;
            InterstitialPool[i].Destroy();
            InterstitialPool.RemoveAt(i);
        }
    }

    /// <summary>The front loaded ad of the pool, or nothing; dead ads met before it are destroyed.</summary>
    public IInterstitialAd? GetInterstitialAdFromPool()
    {
        while (InterstitialPool.Count > 0)
        {
            var front = InterstitialPool[0];
            if (front.IsLoaded()) return front;
            front.Destroy();
            InterstitialPool.RemoveAt(0);
        }
        return null;
    }

    // A handle owns its ad: it leaves the pool, so one ad is never handed out twice.
    private IInterstitialAd? TakeInterstitialFromPool()
    {
        var ad = GetInterstitialAdFromPool();
        if (ad is not null) InterstitialPool.Remove(ad);
        return ad;
    }

    /// <summary>
    /// Gives null only for an interstitial when none is loaded. A banner request always creates a
    /// new view, and the other types yield a handle holding no ad.
    /// </summary>
    public VunuAds? RequestAd(EAdType type)
    {
        if (type == EAdType.Interstitial && GetInterstitialAdFromPool() is null) return null;
        return new VunuAds(this, type);
    }

    /// <summary>Disposes a handle (its ad or banner view); nothing for null.</summary>
    public void ReleaseAd(VunuAds? ad) => ad?.Dispose();

    public bool BannerAdState
    {
        get => bannerAdState;
        set
        {
            bannerAdState = value;
            if (value) ShowBannerAd();
            else HiderBannerAd();
        }
    }

    private void ShowBannerAd()
    {
        BannerAd?.Dispose();
        BannerAd = RequestAd(EAdType.Banner);
        var view = BannerAd?.BannerAd;
        if (view is null) return;
        view.OnAdLoaded += () =>
        {
            // Drops the notice of a view that has since been replaced.
            if (!ReferenceEquals(BannerAd?.BannerAd, view)) return;
            if (bannerAdState) view.Show();
            else view.Hide();
        };
        view.Show();
    }

    /// <summary>
    /// BannerAd keeps pointing at the disposed handle until the next show, so a non-null value does
    /// not mean a banner is up.
    /// </summary>
    private void HiderBannerAd() => BannerAd?.Dispose();

    /// <summary>Focus changes from the module host: an app-open ad on return from the background.</summary>
    public void OnApplicationFocus(bool focus)
    {
        if (!focus)
        {
            isInBackground = AdmobExtension.Instance.IsInBackground();
            return;
        }
        if (!isInBackground || !ifEventRegisted) return;
        isInBackground = false;
        Log.Error("try to show open ad");
        WaitToShowAd(0.2f).StartRoutine();
    }

    private IEnumerator WaitToShowAd(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Muting comes before the show call because completion can be reported from inside it, and
        // the unmute must come last.
        SetMute(true);
        try
        {
            AdmobExtension.Instance.ShowOpenAd();
            Log.Error("显示open ad");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "open ad");
            // A show that threw may never report back, so the mute is lifted here.
            SetMute(false);
        }
    }
}
