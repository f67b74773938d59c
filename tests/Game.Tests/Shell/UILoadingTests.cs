/*
 * Drives the loading screen through the module host's panel manager, with a bare template for
 * panel content. The constructor points the loader, the panel type lookup and the static save hook
 * at the fixture, and saves go into an event list that test steps can share, so order can be
 * checked as well as occurrence. Each test shows a panel, requests a load, steps the host's frames
 * and then reads the panel stack or the recorded calls.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Services;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The loading screen through the real panel manager of the module host.</summary>
public sealed class UILoadingTests : IDisposable
{
    private readonly MainFixture _main;
    private readonly GUIModule _gui;
    private readonly List<string> _events = new();
    private static readonly Template Plain =
        Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");

    public UILoadingTests()
    {
        _main = new MainFixture();
        _gui = _main.Modules.GuiModule!;
        _gui.TemplateLoader = (_, _) => Plain;
        // Only the interface's id is redirected, to RecInteract; other ids keep their usual type,
        // so the loading panel under test is the real UILoading.
        _gui.PanelTypeOf = id => id == UIPanelID.VunuInteract ? typeof(RecInteract) : GUIModule.GetPanelTypeByID(id);
        // Recording the panel on top at the moment of the save tells a save made before the
        // loading screen appeared from one made under it.
        AssetbundleModule.SaveProfile = () => _events.Add("save while " + _gui.CurShowPanelID);
        PanelLog.Calls.Clear();
    }

    public void Dispose()
    {
        // The hook is static and captures this instance, so left in place it would keep writing to
        // a finished test's list.
        AssetbundleModule.SaveProfile = null;
        _main.Dispose();
    }

    private UILoading? Loading => _gui.GetExistedPanel(UIPanelID.Loading) as UILoading;

    [Fact]
    public void FakeLoadSavesShowsFourSecondsThenRunsTheStepAndRefusesASecondRequest()
    {
        _gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
        // Taken before the request, so the measured time covers the whole wait.
        var shownAt = Time.RealtimeSinceStartup;
        Assert.True(UILoading.FakeLoad(() => _events.Add("first at " + (Time.RealtimeSinceStartup - shownAt >= 4f))));
        Assert.Equal(UIPanelID.Loading, _gui.CurShowPanelID);
        Assert.True(_main.Modules.AdsModule!.BannerAdState);

        _main.Host.Step();
        Assert.False(UILoading.FakeLoad(() => _events.Add("second")));
        Assert.Equal(new[] { "save while VunuInteract", "save while Loading" }, _events);

        Assert.True(_main.Host.StepUntil(() => _events.Count > 2, 400));
        Assert.Equal("first at True", _events[2]);
        // The upper bound is one and a half frames at sixty a second, about 4.025 s: the step must
        // run in the first frame that reaches four seconds.
        Assert.InRange(Time.RealtimeSinceStartup - shownAt, 4f, 4f + 1.5f / 60f);

        // the panel parks itself one frame after the step, and the banner goes off
        Assert.Equal(UIPanelID.Loading, _gui.CurShowPanelID);
        _main.Host.Step();
        Assert.Equal(UIPanelID.VunuInteract, _gui.CurShowPanelID);
        // Parking scales the panel to zero and keeps it alive, which is why it can still be
        // fetched here.
        Assert.Equal(Vector3.Zero, Loading!.RTransform!.LocalScale);
        Assert.False(_main.Modules.AdsModule.BannerAdState);
        // Five seconds outlast a whole fake load, so a second step that had been queued would have
        // run by now.
        _main.Host.StepSeconds(5);
        Assert.DoesNotContain("second", _events);

        // parked, it accepts the next request
        Assert.True(UILoading.FakeLoad(null));
        Assert.Equal(Vector3.One, Loading.RTransform.LocalScale);
    }

    [Fact]
    public void AStepThatShowsTheInterfaceDisposesTheLoadingScreen()
    {
        _gui.ShowPanel(UIPanelID.Init, Array.Empty<object>());
        Assert.True(UILoading.FakeLoad(() => _gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>())));
        var loading = Loading!;
        // The stack enumerates from the top, so it is reversed to read bottom to top.
        Assert.Equal(new[] { UIPanelID.Init, UIPanelID.Loading }, _gui.panelStack.Reverse().Select(p => p.WindowID));
        _main.Host.StepSeconds(4.1f);
        // Showing the interface clears the title from the stack too, not just the loading screen.
        Assert.Equal(new[] { UIPanelID.VunuInteract }, _gui.panelStack.Select(p => p.WindowID));
        Assert.Null(_gui.GetExistedPanel(UIPanelID.Loading));
        Assert.False(loading.SceneObject.IsAlive);
        Assert.Null(loading.LoadingRoutine);
        Assert.False(_main.Modules.AdsModule!.BannerAdState);
    }

    [Fact]
    public void StepsRunOneAfterAnotherAFrameApartAndAnEmptyListCloses()
    {
        _gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
        var log = new List<string>();
        var ready = false;
        UILoading.StartLoad(new[]
        {
            new UILoading.DLoadingStruct(() => log.Add("start1 " + Time.FrameCount), () => ready, () => log.Add("finish1 " + Time.FrameCount)),
            new UILoading.DLoadingStruct(() => log.Add("start2 " + Time.FrameCount), () => true),
        });
        var f0 = Time.FrameCount;
        // The first start action runs inside StartLoad itself, before any frame passes.
        Assert.Equal(new[] { "start1 " + f0 }, log);
        _main.Host.Step(3);
        Assert.Single(log);
        ready = true;
        _main.Host.Step();
        var f1 = Time.FrameCount;
        // With the condition met in frame N, the finish action runs in N, the second start in N +
        // 1, and the screen closes in N + 2.
        Assert.Equal("finish1 " + f1, log[1]);
        _main.Host.Step();
        Assert.Equal("start2 " + (f1 + 1), log[2]);
        Assert.Equal(UIPanelID.Loading, _gui.CurShowPanelID);
        _main.Host.Step();
        Assert.Equal(UIPanelID.VunuInteract, _gui.CurShowPanelID);

        // Even with no steps the screen goes up at once and needs one frame to close.
        UILoading.StartLoad(Array.Empty<UILoading.DLoadingStruct>());
        Assert.Equal(UIPanelID.Loading, _gui.CurShowPanelID);
        _main.Host.Step();
        Assert.Equal(UIPanelID.VunuInteract, _gui.CurShowPanelID);
    }

    [Fact]
    public void WithoutALoadingScreenTheRequestIsRefused()
    {
        // Without a template the loading panel cannot be built, while the other panels still can.
        _gui.TemplateLoader = (id, _) => id == UIPanelID.Loading ? null : Plain;
        _gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
        var ran = false;
        Assert.False(UILoading.FakeLoad(() => ran = true));
        _main.Host.StepSeconds(5);
        Assert.False(ran);
    }
}
