using Engine;

namespace Game.VunuAdExt;

/// <summary>The native ad extension as the game reaches it.</summary>
public interface IAdmobExtClient
{
    void Init();
    void InitSplash(string adId);
    void ShowSplash(float timeoutInSeconds);
    void CacheOpenAd(string adId, int count);
    void ShowOpenAd();
    bool IsAppBackground();
    void AddTestDevice(string device);
}

/// <summary>
/// Facade over the ad extension (splash and app-open ads, background state). Notifications arrive
/// through the On* entry points and are passed to the callback fields.
/// </summary>
public sealed class AdmobExtension
{
    private static readonly WorldLocal<AdmobExtension?> s_instanceLocal = new();
    private static AdmobExtension? instance { get => s_instanceLocal.Value; set => s_instanceLocal.Value = value; }
    private readonly IAdmobExtClient client;

    public Action? SplashCompleteCallback;
    public Action<string>? SplashFailedCallback;
    public Action? OpenAdLoadedCallback;
    public Action<string>? OpenAdFailedCallback;
    public Action? OpenAdShowedCallback;
    public Action? OpenAdCompleteCallback;

    public static AdmobExtension Instance => instance ??= new AdmobExtension(CreateClient());

    public AdmobExtension(IAdmobExtClient client) { this.client = client; }

    public IAdmobExtClient Client => client;

    /// <summary>The client for the running platform; this build carries no phone bridge, so phones get the local client too.</summary>
    private static IAdmobExtClient CreateClient()
    {
        if (Application.IsMobilePlatform) Log.Warning("ad extension: no native bridge in this build, using the local client");
        return new AdmobExtClientDesktop();
    }

    /// <summary>Replaces the facade (tests use their own client).</summary>
    internal static void SetInstance(AdmobExtension? ext) => instance = ext;

    public void Init() => client.Init();
    public void InitSplash(string adId) => client.InitSplash(adId);
    public void ShowSplash(float timeoutInSeconds) => client.ShowSplash(timeoutInSeconds);
    public void CacheOpenAd(string adId, int count) => client.CacheOpenAd(adId, count);
    public void ShowOpenAd() => client.ShowOpenAd();
    public bool IsInBackground() => client.IsAppBackground();
    public void AddTestDevice(string device) => client.AddTestDevice(device);

    public void OnSplashComplete() => SplashCompleteCallback?.Invoke();
    public void OnSplashFailed(string reason) => SplashFailedCallback?.Invoke(reason);
    public void OnOpenAdLoaded() => OpenAdLoadedCallback?.Invoke();
    public void OnOpenAdFailed(string reason) => OpenAdFailedCallback?.Invoke(reason);
    public void OnOpenAdShowed() => OpenAdShowedCallback?.Invoke();
    public void OnOpenAdComplete() => OpenAdCompleteCallback?.Invoke();
}

/// <summary>
/// The desktop ad extension: there are no splash or app-open ads, so a splash or an open ad is
/// reported complete in the next frame, on the main thread.
/// </summary>
public sealed class AdmobExtClientDesktop : IAdmobExtClient
{
    /// <summary>Calls made, by the extension's method names (tests read them).</summary>
    public readonly List<string> Calls = new();

    public void Init() => Calls.Add("init");
    public void InitSplash(string adId) => Calls.Add("initSplash " + adId);
    public void AddTestDevice(string device) => Calls.Add("addTestDevice " + device);

    public void ShowSplash(float timeoutInSeconds)
    {
        Calls.Add(FormattableString.Invariant($"showSplash {timeoutInSeconds}"));
        Later(() => AdmobExtension.Instance.OnSplashComplete());
    }

    public void CacheOpenAd(string adId, int count)
    {
        Calls.Add(FormattableString.Invariant($"cacheOpenAds {adId} {count}"));
        Later(() => AdmobExtension.Instance.OnOpenAdLoaded());
    }

    public void ShowOpenAd()
    {
        Calls.Add("showOpenAd");
        Later(() => AdmobExtension.Instance.OnOpenAdComplete());
    }

    /// <summary>The window is in the background while it has no focus.</summary>
    public bool IsAppBackground()
    {
        Calls.Add("isAppBackground");
        return World.HasCurrent && !World.Current.HasFocus;
    }

    private static void Later(Action a)
    {
        if (World.HasCurrent) World.Current.Post(a);
        else a();
    }
}
