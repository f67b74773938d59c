/*
 * Boots the game on a headless host and checks that it reaches the "Main" scene in a known number
 * of frames, whatever the ads or the logo do. Each test first swaps in a failing ads service or
 * extension if it needs one, calls GameBoot.Start, then steps frames by hand until ActiveSceneName
 * changes. Faults in the logo itself are planted after Start and before the first step, because
 * the GameStartAnim object exists only from then on. Time is counted in fixed 1/60 s frames, so
 * durations turn into exact frame numbers and limits.
 */
using Engine;
using Game;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;
using Game.Services;
using Game.VunuAdExt;

namespace Game.Tests.Core;

/// <summary>The whole start-up from the built content: logo chain, splash, then "Main".</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case boots in a fixture
    /// of its own and Dispose ends it.
    /// </summary>
    private readonly BootFixture _boot = new();
    private HeadlessHost _host => _boot.Host;

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void BootReachesMainInAFixedNumberOfFrames()
    {
        Assert.True(GameBoot.Start(_host.World));
        var boot = _host.World.FindAll<GameStartAnim>().Single();
        Assert.True(boot.UAC_logoBall!.HasAnimation("hd_1"));
        Assert.True(boot.UAC_logoMascot!.HasAnimation("hd"));
        Assert.True(boot.UAC_quillmord!.HasAnimation("hd"));
        Assert.NotNull(boot.logoSound!.Clip);

        // Twelve frames are 0.2 s, past the 0.1 s lead-in, so the first link of the chain is
        // playing while the objects of later links are still inactive.
        _host.Step(12);
        Assert.Equal("hd_1", boot.UAC_logoBall.LastAnimationName);
        Assert.True(boot.logoSound.IsPlaying);
        Assert.False(boot.UAC_qiu!.SceneObject.ActiveSelf);
        Assert.False(boot.UAC_logoMascot.SceneObject.ActiveSelf);

        var frames = 12;
        // The cap of 1200 frames (20 s) ends the loop when the boot stalls, so the scene assertion
        // below fails instead of the test hanging.
        while (_host.World.ActiveSceneName != "Main" && frames < 1200) { _host.Step(); frames++; }
        Assert.Equal("Main", _host.World.ActiveSceneName);
        // At 60 frames a second this is 6 + 96 + 120 + 144 = 366 frames, plus 2. Changing the
        // length of a logo link moves this number.
        Assert.Equal(368, frames); // 0.1 s, then 1.6 + 2.0 + 2.4 s of logo, then two splash frames // 0.1 s, then 1.6 + 2.0 + 2.4 s of logo, then the splash frames
        _host.Step();
        Assert.NotNull(GameCore.Instance);
        Assert.NotNull(GameEventDispatcher.Instance);
        Assert.NotNull(WaitHandle.Instance);
        Assert.NotNull(BehaviourHelper.InstanceHelper);
        Assert.Single(_host.World.FindWithTag(GameConfig.UICANVAS_TAG));
        foreach (var cav in new[] { "HideAllCav", "NormalCav", "PopupCav" })
            Assert.NotNull(_host.World.FindWithTag(GameConfig.UICANVAS_TAG)[0].Find(cav));
        Assert.Single(_host.World.FindWithTag(GameConfig.MAINCAMERA_TAG));
        Assert.Single(_host.World.FindWithTag(GameConfig.UICAMERA_TAG));
        // Inactive objects are included, so a boot object that was only switched off would fail
        // here as well.
        Assert.Empty(_host.World.FindAll<GameStartAnim>(includeInactive: true));
        var modules = (IVunuMono)GameCore.Instance!.MonoHandle!;
        Assert.NotNull(modules.AudioModule);
        // The language row is read only after this wait; the checks above it do not need the
        // bundles.
        StartUpWait.Bundles(_host);
        Assert.Equal(1002, GameCore.Instance.LanguageInfoCfg!.id);
        Assert.Equal("en", GameCore.CurrentLanguageKey);
    }

    /// <summary>
    /// Every call returns at once and nothing is reported back, so the code waiting for a splash
    /// can go on only by its own time-out.
    /// </summary>
    private sealed class SilentExtension : IAdmobExtClient
    {
        public void Init() { }
        public void InitSplash(string adId) { }
        public void ShowSplash(float timeoutInSeconds) { }
        public void CacheOpenAd(string adId, int count) { }
        public void ShowOpenAd() { }
        public bool IsAppBackground() => false;
        public void AddTestDevice(string device) { }
    }

    /// <summary>An ads service that never answers at all.</summary>
    private sealed class DeadAdsService : IAdsService
    {
        /// <summary>
        /// onComplete is dropped, which is why ifAdsModuleLoaded is still false at the end of the
        /// test that uses this service.
        /// </summary>
        public void Initialize(Action onComplete) { }
        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new InvalidOperationException("no ads service");
        public IBannerView CreateBanner(string adUnitId) => throw new InvalidOperationException("no ads service");
    }

    [Fact]
    public void StartUpGoesOnWithNoAdServiceAtAll()
    {
        // Both replacements are static and have to be in place before Start, since the start-up
        // itself makes the first ads calls.
        AdsModule.Service = new DeadAdsService();
        AdmobExtension.SetInstance(new AdmobExtension(new SilentExtension()));
        Assert.True(GameBoot.Start(_host.World));
        // The limit of 1200 frames leaves room for the expected 6.1 s of logo and 7 s of waiting,
        // about 786 frames.
        Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", 60 * 20));
        // The splash was asked for after the logo (about 6 s) and given up 7 s later.
        Assert.InRange(_host.World.FrameCount, 60 * 12, 60 * 14);
        _host.Step(5);
        var ads = ((IVunuMono)GameCore.Instance!.MonoHandle!).AdsModule!;
        Assert.False(ads.ifAdsModuleLoaded);
        // With the module not loaded the request answers null and does not throw, although
        // CreateInterstitial of this service would.
        Assert.Null(ads.RequestAd(AdsModule.EAdType.Interstitial));
    }

    [Fact]
    public void UnderFixedFramesTheLogoCountsFrameTimeSoASlowMachineSeesItWhole()
    {
        using var log = new LogLines(LogLevel.Error);
        Assert.True(GameBoot.Start(_host.World));
        var boot = _host.World.FindAll<GameStartAnim>().Single();
        var frames = 0;
        // a loaded machine: each fixed 1/60 s frame takes a quarter of a second of real time
        while (_host.World.ActiveSceneName != "Main" && frames < 1200)
        {
            // The fake clock moves on apart from the frame, so a logo timed by the clock would be
            // over after about 24 frames (6 s / 0.25 s) instead of 360.
            _host.FakeClock.Advance(0.25f);
            _host.Step();
            frames++;
        }
        Assert.Equal("Main", _host.World.ActiveSceneName);
        Assert.DoesNotContain(log.Lines, e => e.Contains("logo timed out"));
        // The last animation of the title shows that the chain ran to its final link and was not
        // cut short.
        Assert.Equal("hd", boot.UAC_quillmord!.LastAnimationName);
        Assert.True(frames >= 360, frames.ToString(System.Globalization.CultureInfo.InvariantCulture));   // 6 s of logo in frames
    }

    /// <summary>An ad extension whose chosen call throws; the others act as the desktop's local client.</summary>
    private sealed class ThrowingExtension : IAdmobExtClient
    {
        /// <summary>
        /// Name of the one call that throws. A name that matches none, such as "service", leaves
        /// the extension working normally.
        /// </summary>
        private readonly string _throws;
        private readonly AdmobExtClientDesktop _local = new();
        public ThrowingExtension(string throws) => _throws = throws;
        /// <summary>
        /// Runs before the call is passed on, so the local client never sees the call that fails.
        /// </summary>
        private void Maybe(string call) { if (call == _throws) throw new InvalidOperationException(call + " broke"); }
        public void Init() { Maybe("init"); _local.Init(); }
        public void InitSplash(string adId) { Maybe("initSplash"); _local.InitSplash(adId); }
        public void ShowSplash(float timeoutInSeconds) { Maybe("showSplash"); _local.ShowSplash(timeoutInSeconds); }
        public void CacheOpenAd(string adId, int count) { Maybe("cacheOpenAd"); _local.CacheOpenAd(adId, count); }
        public void ShowOpenAd() => _local.ShowOpenAd();
        public bool IsAppBackground() => _local.IsAppBackground();
        public void AddTestDevice(string device) => _local.AddTestDevice(device);
    }

    /// <summary>
    /// Unlike the service that stays silent, this one fails inside Initialize itself, so the
    /// exception rises straight into the caller.
    /// </summary>
    private sealed class ThrowingAdsService : IAdsService
    {
        public void Initialize(Action onComplete) => throw new InvalidOperationException("ads service broke");
        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new InvalidOperationException("no ads service");
        public IBannerView CreateBanner(string adUnitId) => throw new InvalidOperationException("no ads service");
    }

    [Theory]
    [InlineData("service")]
    [InlineData("init")]
    [InlineData("cacheOpenAd")]
    [InlineData("initSplash")]
    [InlineData("showSplash")]
    public void AnAdsCallThatThrowsCostsItsAdButStartUpGoesOn(string throws)
    {
        // In this case the extension gets "service" too, which none of its calls match, so the ads
        // service is the only thing that breaks.
        if (throws == "service") AdsModule.Service = new ThrowingAdsService();
        AdmobExtension.SetInstance(new AdmobExtension(new ThrowingExtension(throws)));
        var errors = new List<Exception>();
        // Kept in a variable so that the finally block removes the same delegate from the static
        // event; otherwise it would go on collecting errors from later tests.
        Action<Exception, string?> caught = (ex, _) => errors.Add(ex);
        Log.ExceptionCaught += caught;
        try
        {
            Assert.True(GameBoot.Start(_host.World));
            var boot = _host.World.FindAll<GameStartAnim>().Single();
            _host.Step(12);
            Assert.Equal("hd_1", boot.UAC_logoBall!.LastAnimationName);   // the logo plays
            // the whole logo, then at most the splash time-out
            Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", 60 * 16), throws);
            // 360 frames are the 6 s of logo, so an ads failure may not shorten the animation
            // either.
            Assert.True(_host.World.FrameCount >= 360, _host.World.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Only the planted failures say "broke" ("init broke", "ads service broke"). The "no
            // ads service" exceptions do not match, so this proves that the chosen call was
            // reached and its exception reported.
            Assert.Contains(errors, e => e.Message.Contains("broke"));
        }
        finally { Log.ExceptionCaught -= caught; }
    }

    /// <summary>
    /// The limits tell a skipped link from a waited one. Dropping even the shortest link, 1.6 s or
    /// 96 frames, brings 368 down to 272, under the 300 allowed, while waiting for the logo
    /// time-out would overrun it.
    /// </summary>
    [Theory]
    [InlineData("ball without animation data", 60 * 5)]
    [InlineData("mascot without animation data", 60 * 5)]
    [InlineData("title armature gone", 60 * 5)]
    [InlineData("mascot that never advances", 60 * 12)]
    [InlineData("every link without data", 60)]
    public void StartUpReachesMainWhateverTheLogoDoes(string fault, int frameLimit)
    {
        Assert.True(GameBoot.Start(_host.World));
        var boot = _host.World.FindAll<GameStartAnim>().Single();
        switch (fault)
        {
            case "ball without animation data": boot.UAC_logoBall!.Data = null; break;
            case "mascot without animation data": boot.UAC_logoMascot!.Data = null; break;
            case "title armature gone": SceneObject.DestroyImmediate(boot.UAC_quillmord!.SceneObject); break;
            // The animation has its data but is never updated, so its end never comes and only
            // LOGO_TIMEOUT gets the start-up past it.
            case "mascot that never advances": boot.UAC_logoMascot!.Enabled = false; break;
            case "every link without data":
                foreach (var a in new[] { boot.UAC_logoBall!, boot.UAC_logoMascot!, boot.UAC_quillmord! }) a.Data = null;
                break;
        }
        Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", frameLimit), fault);
        // The lower bound is the 0.1 s lead-in plus the whole time-out, which shows that the logo
        // was given up by the time-out and not earlier.
        if (fault == "mascot that never advances")
            Assert.InRange(_host.World.FrameCount, 60 * (GameStartAnim.LOGO_TIMEOUT + 0.1f), 60 * 11);
    }
}
