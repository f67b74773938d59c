using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The real start-up from the built content into the title, and the title's start button.</summary>
public sealed class TitleFlowTests : IDisposable
{
    private readonly BootFixture _boot = new();
    private HeadlessHost _host => _boot.Host;
    private int _saves;

    public TitleFlowTests() => AssetbundleModule.SaveProfile = () => _saves++;

    public void Dispose()
    {
        AssetbundleModule.SaveProfile = null;
        AssetbundleModule.CountGameStart = null;
        _boot.Dispose();
    }

    private void BootToMain()
    {
        Assert.True(GameBoot.Start(_host.World));
        Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", 1200));
        _host.Step();
    }

    private IVunuMono Modules => GameCore.Instance!.Modules!;

    private void WaitForBundles() => StartUpWait.Bundles(_host);

    private (GUIModule gui, UIInit title) TitleReadyToStart()
    {
        BootToMain();
        WaitForBundles();
        var gui = Modules.GuiModule!;
        var title = (UIInit)gui.GetExistedPanel(UIPanelID.Init)!;
        Assert.True(_host.StepUntil(() => title.StartButtonEnabled, 60 * 15), "the intro did not reach the start button");
        return (gui, title);
    }

    private void PressStart(UIInit title)
    {
        var button = title.SceneObject.Find("main/bc/start/btn_start")!;
        var rect = ((RectTransform)button.Transform).ScreenRect(Modules.GuiModule!.UICamera);
        _host.Tap(rect.Center);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartUpShowsTheTitleAndItsStartButtonWorksOnceTheProfileIsIn(bool profileLoads)
    {
        AssetbundleModule.CountGameStart = () => profileLoads ? 1 : throw new IOException("the profile is unreadable");
        BootToMain();
        var gui = Modules.GuiModule!;
        Assert.Equal(UIPanelID.Init, gui.CurShowPanelID);
        Assert.Equal(UIPanelID.Init, gui.CurStackBotID);
        var title = Assert.IsType<UIInit>(gui.GetExistedPanel(UIPanelID.Init));
        Assert.Equal(GameConfig.HIDEALL_CANVAS_NAME, title.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Kaichang_2", title.SceneObject.Find("main/c/title/img_title")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("Kaichang_3", BuiltinResources.Load<Sprite>(UIInit.TITLE_IMAGE_CN)!.Name);

        WaitForBundles();
        Assert.Equal(profileLoads, Modules.AssetbundleModule!.ifPlayerDataLoaded);
        Assert.True(_host.StepUntil(() => title.ifStartBtnInteracted, 60 * 15), "the intro did not reach the start button");
        var titleAnim = title.SceneObject.Find("main/c/title")!.GetComponent<SpriteAnimator>()!;
        Assert.Equal("title_showup", titleAnim.CurrentStateName);
        foreach (var role in new[] { "l", "r", "c" })
            Assert.Equal("showChar", title.SceneObject.Find("main/bc/" + role)!.GetComponent<SpriteAnimator>()!.CurrentStateName);
        Assert.Equal(System.Numerics.Vector3.One, title.SceneObject.Find("main/bc/start")!.Transform.LocalScale);
        Assert.Equal(profileLoads, title.StartButtonEnabled);

        PressStart(title);
        _host.Step(2);
        if (!profileLoads)
        {
            Assert.Equal(UIPanelID.Init, gui.CurShowPanelID);
            Assert.Equal(0, _saves);
            return;
        }
        Assert.Equal(UIPanelID.Loading, gui.CurShowPanelID);
        Assert.Equal(1, _saves);
        var loading = gui.GetExistedPanel(UIPanelID.Loading)!;
        Assert.Equal(GameConfig.POPUP_CANVAS_NAME, loading.Transform.Parent!.SceneObject.Name);
        Assert.False(string.IsNullOrEmpty(loading.SceneObject.Find("b/txt_random")!.GetComponent<Text>()!.Value));

        _host.StepSeconds(4.2f);
        // the in-scene interface takes over the stack once its panel exists; until then nothing opens
        var interfaceBuilt = GUIModule.GetPanelTypeByID(UIPanelID.VunuInteract) is not null;
        Assert.Equal(interfaceBuilt ? UIPanelID.VunuInteract : UIPanelID.Init, gui.CurStackBotID);
        Assert.Equal(interfaceBuilt ? UIPanelID.VunuInteract : UIPanelID.Init, gui.CurShowPanelID);
    }

    /// <summary>
    /// Once the bundles are in, the loading screen is built ahead, the profile loaded and the start's load marked
    /// done in frames of their own, after the tables: together they made one long frame behind the title.
    /// </summary>
    [Fact]
    public void AfterTheBundlesTheLoadingScreenTheProfileAndTheFirstScenesArtTakeAFrameEach()
    {
        var counted = -1;
        AssetbundleModule.CountGameStart = () => { counted = _host.World.FrameCount; return 1; };
        BootToMain();
        var gui = Modules.GuiModule!;
        var module = Modules.AssetbundleModule!;
        var builtAt = -1;
        // the condition is read after each frame, its reads waited for between frames
        _host.Until("the start-up load finished", () =>
        {
            if (builtAt < 0 && gui.GetExistedPanel(UIPanelID.Loading) is not null) builtAt = _host.World.FrameCount;
            return module.ifAssetBundleLoaded;
        }, StartUpWait.Frames);
        var loadedAt = _host.World.FrameCount;
        Assert.True(builtAt > 0 && builtAt < counted && counted < loadedAt, $"loading screen {builtAt}, profile {counted}, load done {loadedAt}");
        Assert.True(module.ifPlayerDataLoaded);
    }

    /// <summary>
    /// Behind the logo, before "Main" loads, the pictures of the title's panel and of the loading screen's decode on
    /// worker threads (the frames that build them then only take them); the title's music and welcome voice decode
    /// ahead before they start.
    /// </summary>
    [Fact]
    public void TheTitlesAndTheLoadingScreensArtDecodeBehindTheLogoAndTheTitlesSoundsBeforeTheyPlay()
    {
        var store = _boot.Store;
        var bundles = Game.Services.TitleAhead.Bundles(store.Manifest).Select(store.Get).OfType<AssetBundle>()
            .Where(b => b.AssetNames.Any(n => n.EndsWith(".png", StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.Contains(bundles, b => b.Name == "resources/uiinit/images");
        Assert.Contains(bundles, b => b.Name == "ui/uiloading");
        Assert.True(GameBoot.Start(_host.World));
        var asked = false;
        Assert.True(_host.StepUntil(() => (asked |= bundles.All(b => b.ImagesDecodingAhead > 0)) || _host.World.ActiveSceneName == "Main", 1200));
        Assert.True(asked, "the logo ended before the title's and the loading screen's pictures were asked for");
        Assert.Equal("Start", _host.World.ActiveSceneName);

        Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", 1200));
        WaitForBundles();
        var title = (UIInit)Modules.GuiModule!.GetExistedPanel(UIPanelID.Init)!;
        Assert.True(_host.StepUntil(() => title.routineProcess >= 0, 600), "the title never started its music");
        // by the frame the music starts, its decode and the voice's are done or were given their frames
        var module = Modules.AssetbundleModule!;
        Assert.True(SpinWait.SpinUntil(() => module.DecodeSoundsAhead(UIInit.TITLE_BGM_ID, ConfigLookups.VoiceSoundOf(UIInit.WELCOME_VOICE_ID) ?? 0), 60_000));
        Assert.True(module.DecodeSoundsAhead(0, int.MaxValue)); // nothing to decode counts as done
    }

    /// <summary>
    /// The title's start: HQ, the role bar's characters and the interface's panel are built behind the loading screen,
    /// a few units a frame, with the interface's pictures decoding on worker threads first; the frame that sets the
    /// interface up, and the one after it, build nothing.
    /// </summary>
    [Fact]
    public void TheTitlesStartBuildsTheTownBehindTheLoadingScreenAFewUnitsAFrame()
    {
        var (gui, title) = TitleReadyToStart();
        // a build step costs 3 ms of the build's clock, so a frame's budget holds a few of them
        VunuInteractManager.Instance.BuildClock = new StepCostClock(0.003);
        var uiBundle = Modules.AssetbundleModule!.AssetBundleDict[gui.PanelPathDict[UIPanelID.VunuInteract].key]!;

        PressStart(title);
        var built = new List<int>();
        int Units() => VunuInteractManager.Existing?.AllUnitDict.Count ?? 0;
        UIVunuInteract? Interface() => gui.GetExistedPanel(UIPanelID.VunuInteract) as UIVunuInteract;
        var (seenLoading, decodingBeforePanel, panelBuiltBehind) = (false, 0, false);
        var setUpAt = -1;
        for (var f = 0; f < 60 * 30 && setUpAt < 0; f++)
        {
            var before = Units();
            _host.Step();
            built.Add(Units() - before);
            seenLoading |= UILoading.IsUp;
            if (Interface() is null) decodingBeforePanel = Math.Max(decodingBeforePanel, uiBundle.ImagesDecodingAhead);
            else if (UILoading.IsUp && Interface()!.IsSetUp == false) panelBuiltBehind = true;
            if (Interface() is { IsSetUp: true }) setUpAt = f;
        }
        Assert.True(seenLoading, "the start did not go through the loading screen");
        Assert.True(setUpAt >= 0, "the interface never came up");
        var before2 = Units();
        _host.Step();
        built.Add(Units() - before2);

        Assert.True(decodingBeforePanel > 0, "the interface's pictures were not decoding ahead before its panel was built");
        Assert.True(panelBuiltBehind, "the interface's panel was built in the frame that ends the loading screen");
        Assert.Equal(0, built[setUpAt]);
        Assert.Equal(0, built[setUpAt + 1]);
        var total = built.Sum();
        Assert.True(built.Max() * 4 <= total, $"one frame built {built.Max()} of {total} units");
        var scenes = VunuInteractManager.Instance;
        Assert.Equal(UIVunuInteract.ROOT_SCENE, scenes.CurScene!.VunuSceneCfg.id);
        var bar = Interface()!.AllRoles;
        Assert.NotEmpty(bar);
        Assert.All(bar, item => Assert.NotNull(item.RoleInstance));
    }

    /// <summary>
    /// The bar's characters go into the bar behind the title's loading screen, not in the frame that shows the
    /// interface, and each stands there, and takes touches over the same area, as in a bar filled by the show.
    /// </summary>
    [Fact]
    public void TheTitlesLoadingScreenFillsTheBarAsTheShowWould()
    {
        var (gui, title) = TitleReadyToStart();
        PressStart(title);
        var filledBehind = false;
        UIVunuInteract? ui = null;
        for (var f = 0; f < 60 * 30 && ui is not { IsSetUp: true }; f++)
        {
            _host.Step();
            ui = gui.GetExistedPanel(UIPanelID.VunuInteract) as UIVunuInteract;
            filledBehind |= UILoading.IsUp && ui is { IsSetUp: false, IfRoleListInit: true };
        }
        Assert.True(ui is { IsSetUp: true }, "the interface never came up");
        Assert.True(filledBehind, "the bar was filled in the frame that shows the interface");
        _host.Step(120);
        var byLoading = Placements(ui);
        Dictionary<int, float[]> byShow;
        using (var shown = new RoleBarFixture())
        {
            shown.Run(2f);
            byShow = Placements(shown.Ui);
        }
        Assert.Equal(byShow.Keys.Order(), byLoading.Keys.Order());
        foreach (var (id, expected) in byShow)
            Assert.True(expected.Zip(byLoading[id]).All(p => MathF.Abs(p.First - p.Second) < 1e-3f),
                $"role {id}: touch area, place and scale {string.Join(" ", byLoading[id])}, by the show {string.Join(" ", expected)}");
    }

    // each bar character's touch area, its figure's place and scale in the item, and the item's place in the strip
    private static Dictionary<int, float[]> Placements(UIVunuInteract ui) => ui.AllRoles.ToDictionary(i => i.VunuRoleCfg!.id, i =>
    {
        var area = ((RectTransform)i.eg_trigger!.Transform).Rect;
        var root = i.RoleInstance!.UnitView.TrsVunu!;
        return new[] { area.X, area.Y, area.Width, area.Height, root.LocalPosition.X, root.LocalPosition.Y, root.LocalScale.X, root.LocalScale.Y,
            i.rtsObj!.AnchoredPosition.X, i.rtsObj.AnchoredPosition.Y };
    });

    /// <summary>
    /// At four frames a second the interface's first show takes longer to ready than the loading screen's four
    /// seconds: the screen stays up until it is ready, and the interface is shown only then.
    /// </summary>
    [Fact]
    public void OnASlowMachineTheTitlesLoadingScreenWaitsForTheInterfacesFirstShowToBeReady()
    {
        const double frame = 0.25;
        BootToMain();
        WaitForBundles();
        var gui = Modules.GuiModule!;
        var title = (UIInit)gui.GetExistedPanel(UIPanelID.Init)!;
        Assert.True(_host.StepUntil(() => title.StartButtonEnabled, 60 * 15), "the intro did not reach the start button");

        PressStart(title);
        var pressedAt = _host.World.RealTime;
        var seenPreparing = false;
        double? readyAt = null, shownAt = null;
        // the loading screen's truck rocks on its way round after round while the screen waits
        var truckAfterItsFirstRound = new HashSet<float>();
        for (var f = 0; f < 60 / frame && (shownAt is null || readyAt is null); f++)
        {
            _host.FakeClock.Advance(frame - World.FrameStep);
            _host.Step();
            var now = _host.World.RealTime - pressedAt;
            seenPreparing |= UIVunuInteract.IsPreparingFirstShow;
            if (UILoading.IsUp && gui.GetExistedPanel(UIPanelID.Loading)!.SceneObject.Find("road/truck") is { } truck
                && truck.GetComponent<SpriteAnimator>() is { NormalizedTime: > 1f })
                truckAfterItsFirstRound.Add(truck.Transform.LocalPosition.Y);
            if (seenPreparing && readyAt is null && !UIVunuInteract.IsPreparingFirstShow) readyAt = now;
            if (shownAt is null && gui.GetExistedPanel(UIPanelID.VunuInteract) is UIVunuInteract { IsSetUp: true }) shownAt = now;
        }
        Assert.True(seenPreparing, "the first show was not readied behind the loading screen");
        var ready = Assert.NotNull(readyAt);
        var shown = Assert.NotNull(shownAt);
        Assert.True(ready > UILoading.FAKE_LOADING_TIME + frame, $"ready at {ready:F2} s: within the screen's own time, this shows nothing");
        Assert.True(shown >= ready, $"the interface was shown at {shown:F2} s, before its first show was ready at {ready:F2} s");
        Assert.True(shown <= ready + 3 * frame, $"the interface was shown at {shown:F2} s, long after it was ready at {ready:F2} s");
        Assert.True(truckAfterItsFirstRound.Count > 2, $"after its first round the truck took {truckAfterItsFirstRound.Count} heights");
    }

    /// <summary>
    /// The title's start: while the loading screen covers the window, the draw list holds nothing but the
    /// loading screen (not the title, the interface, nor HQ being built under the scene root); the frame it
    /// closes draws HQ and the interface.
    /// </summary>
    [Fact]
    public void WhileTheLoadingScreenIsUpNothingUnderItIsDrawnAndOnceItClosesTheTownIs()
    {
        var (gui, title) = TitleReadyToStart();
        Assert.Contains(_host.LastDrawList.RenderersInOrder, r => Under(r, title.Transform));

        PressStart(title);
        var loading = gui.GetExistedPanel(UIPanelID.Loading)!.Transform;
        var (coveredFrames, builtWhileCovered) = (0, false);
        for (var f = 0; f < 60 * 30 && (UILoading.IsUp || coveredFrames == 0); f++)
        {
            _host.Step();
            if (!UILoading.IsUp) continue;
            coveredFrames++;
            var drawn = _host.LastDrawList.RenderersInOrder.ToList();
            Assert.Contains(drawn, r => ReferenceEquals(r.SceneObject, loading.SceneObject));
            var under = drawn.FirstOrDefault(r => !Under(r, loading));
            Assert.True(under is null, $"loading screen frame {coveredFrames} draws {under?.SceneObject.Name} under it");
            builtWhileCovered |= VunuInteractManager.Existing?.SceneRoot is { } root && root.SceneObject.GetComponentsInChildren<Renderer>().Any();
        }
        Assert.False(UILoading.IsUp, "the loading screen did not close");
        Assert.True(builtWhileCovered, "nothing of the town was built behind the loading screen");

        var scene = VunuInteractManager.Instance.SceneRoot!;
        var town = gui.GetExistedPanel(UIPanelID.VunuInteract)!.Transform;
        var shown = _host.LastDrawList.RenderersInOrder.ToList();
        Assert.Contains(shown, r => Under(r, scene));
        Assert.Contains(shown, r => Under(r, town));
        Assert.DoesNotContain(shown, r => Under(r, loading));
    }

    private static bool Under(Renderer r, Transform root)
    {
        for (var t = r.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    [Fact]
    public void TheInterfaceCameraFollowsTheSceneCamera()
    {
        BootToMain();
        WaitForBundles();
        var gui = Modules.GuiModule!;
        var origin = gui.UICamOriginPos;
        var scenes = VunuInteractManager.Instance;
        scenes.Init();
        scenes.LoadScene(11);
        scenes.TargetCamPosX = scenes.CameraMoveRange.Y;
        _host.StepSeconds(2);
        var sceneCam = scenes.VunuCam!.Transform.LocalPosition;
        Assert.NotEqual(0f, sceneCam.X);
        Assert.Equal(origin + sceneCam, gui.UICamera!.Transform.Position);
    }

    [Fact]
    public void BeforeTheBundlesAreInTheTitleWaitsAndTheButtonIsOff()
    {
        BootToMain();
        var title = (UIInit)Modules.GuiModule!.GetExistedPanel(UIPanelID.Init)!;
        if (Modules.AssetbundleModule!.ifAssetBundleLoaded) return; // the bundles beat the first frame
        Assert.Equal(-1, title.routineProcess);
        Assert.False(title.StartButtonEnabled);
        title.BtnStartHandle();
        _host.Step(3);
        Assert.Equal(UIPanelID.Init, Modules.GuiModule.CurShowPanelID);
    }

    [Theory]
    [InlineData("", false)]                        // the desktop as shipped: no app-information service
    [InlineData("ftp://apps.example.com", false)]  // a host the game never asks
    [InlineData("http://127.0.0.1:8080", true)]
    public void TheTitlesAppListButtonShowsOnlyWithAServiceToFillTheList(string host, bool shown)
    {
        Game.Services.MoreApp.ServiceHost = host;
        BootToMain();
        var title = (UIInit)Modules.GuiModule!.GetExistedPanel(UIPanelID.Init)!;
        Assert.Equal(shown, title.SceneObject.Find("main/bl/btn_moreApp")!.ActiveInHierarchy);
    }
}
