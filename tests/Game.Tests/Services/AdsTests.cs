/*
 * Checks the ads module: its pool of interstitials, the handles for rewards and banners, and the
 * open ad shown when the app returns to the front. Most of the work happens as the host steps, so
 * a test sets AdsModule.ifInit, steps some frames and then looks at the pool or at the calls a
 * client recorded. Sound is checked as well, because it must be unmuted after an open ad has ended
 * or failed.
 */
using Engine;
using Game;
using Game.Core;
using Game.Services;
using Game.Tests.Core;
using Game.VunuAdExt;

namespace Game.Tests.Services;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order written, so the audio kit exists before the main
    /// fixture. Dispose goes the opposite way.
    /// </summary>
    private readonly AudioKit _kit = new();
    private readonly MainFixture _main = new();

    public void Dispose()
    {
        _main.Dispose();
        _kit.Dispose();
    }

    private AdsModule Ads => _main.Modules.AdsModule!;

    [Fact]
    public void WithoutTheServiceReadyOrWithNoFillThereIsNeverAnAd()
    {
        Assert.Null(Ads.RequestAd(AdsModule.EAdType.Interstitial));
        AdsModule.ifInit = true;
        _main.Host.Step(30);
        // Loaded does not mean stocked: the flag turns true while the pool is empty, and a request
        // must then give null.
        Assert.True(Ads.ifAdsModuleLoaded);
        Assert.Empty(Ads.InterstitialPool);
        Assert.Null(Ads.RequestAd(AdsModule.EAdType.Interstitial));
    }

    [Fact]
    public void TestModeFillsThePoolAndAShownAdIsReplaced()
    {
        // Test mode is set before this module is made and started. The module is separate from the
        // fixture's, so Start is called by hand.
        LocalAdsService.Current.TestMode = true;
        var ads = new AdsModule(LocalAdsService.Current);
        AdsModule.ifInit = true;
        ads.Start();
        _main.Host.Step(20);
        Assert.Equal(2, ads.InterstitialPool.Count);

        var first = ads.RequestAd(AdsModule.EAdType.Interstitial)!;
        var second = ads.RequestAd(AdsModule.EAdType.Interstitial)!;
        Assert.NotSame(first.InterstitialAd, second.InterstitialAd);

        var closed = 0;
        // Subscribed before the ad is shown; the touch then closes it, and the count of 1 rules
        // out a second event from the release.
        first.InterstitialAd!.OnAdClosed += (_, _) => closed++;
        first.ShowAds();
        Assert.NotNull(LocalAdsService.Current.Showing);
        _main.Host.TouchDown(new System.Numerics.Vector2(10, 10));
        _main.Host.TouchUp();
        Assert.Equal(1, closed);
        Assert.Null(LocalAdsService.Current.Showing);
        // The pool is topped up over the following steps, back to 2.
        _main.Host.Step(20);
        Assert.Equal(2, ads.InterstitialPool.Count);
    }

    [Fact]
    public void RewardGivesAHandleWithNoAd()
    {
        var h = Ads.RequestAd(AdsModule.EAdType.Reward)!;
        Assert.Null(h.InterstitialAd);
        h.ShowAds();
        Ads.BannerAdState = false; // nothing to hide
        Ads.BannerAdState = true;
        var firstBanner = Ads.BannerAd;
        // Setting true while a banner is already up makes a new one, so a reference kept from
        // before no longer matches.
        Ads.BannerAdState = true;
        Assert.NotSame(firstBanner, Ads.BannerAd);
    }

    private sealed class CountingBanner : IBannerView
    {
        public int Destroys;
        /// <summary>
        /// Empty accessors meet the interface without storing handlers, as this banner raises
        /// neither event.
        /// </summary>
        public event Action? OnAdLoaded { add { } remove { } }
        public event EventHandler? OnAdClosed { add { } remove { } }
        public void LoadAd() { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() => Destroys++;
    }

    [Fact]
    public void ReleasingAHandleDisposesItAndNothingIsFine()
    {
        var banner = new CountingBanner();
        // A reward handle has no ad of its own, which leaves the banner as the thing to dispose.
        var h = Ads.RequestAd(AdsModule.EAdType.Reward)!;
        h.BannerAd = banner;
        Ads.ReleaseAd(h);
        Assert.Equal(1, banner.Destroys);
        Ads.ReleaseAd(null);
    }

    [Fact]
    public void AnOpenAdOnReturnFromTheBackgroundAlwaysUnmutes()
    {
        AdsModule.ifInit = true;
        _main.Host.Step(2);
        var audio = _main.Modules.AudioModule!;
        // A looping sound is still playing when the ad ends, so its channel can be checked as well
        // as the module's flag.
        var loop = audio.PlaySound(1, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple)!;

        _main.Host.World.SetFocus(false);
        _main.Host.World.SetFocus(true);
        _main.Host.StepSeconds(0.2f);
        _main.Host.Step();
        Assert.Contains("showOpenAd", ((AdmobExtClientDesktop)AdmobExtension.Instance.Client).Calls);
        _main.Host.Step(2);
        Assert.False(audio.Mute);
        Assert.False(AudioKit.Channel(loop).Mute);

        // A failure unmutes too.
        audio.Mute = true;
        AdmobExtension.Instance.OnOpenAdFailed("no fill");
        Assert.False(audio.Mute);
    }

    [Fact]
    public void NoOpenAdWhenTheAppWasNotInTheBackground()
    {
        AdsModule.ifInit = true;
        _main.Host.Step(2);
        // The focus is lost while the extension still reports the app in front.
        var ext = new AdmobExtension(new ForegroundClient());
        // Installed before the focus changes, so that the module meets the client that reports the
        // app in front.
        AdmobExtension.SetInstance(ext);
        Ads.OnApplicationFocus(false);
        Ads.OnApplicationFocus(true);
        // Thirty steps leave time for a delayed ad to appear, so the zero is not just a matter of
        // checking too early.
        _main.Host.Step(30);
        Assert.Equal(0, ((ForegroundClient)ext.Client).OpenAds);
    }

    private sealed class ForegroundClient : IAdmobExtClient
    {
        public int OpenAds;
        public void Init() { }
        public void InitSplash(string adId) { }
        public void ShowSplash(float timeoutInSeconds) { }
        public void CacheOpenAd(string adId, int count) { }
        public void ShowOpenAd() => OpenAds++;
        public bool IsAppBackground() => false;
        public void AddTestDevice(string device) { }
    }
}
