using System.Numerics;
using Engine;
using Game;
using Game.Tests.Core;
using Game.Core;
using Game.Shell;
using Game.Services;

namespace Game.Tests.Shell;

/// <summary>The loading screen is ready before the first switch asks for it.</summary>
public sealed class LoadingScreenAheadTests : IDisposable
{
    private readonly MainFixture _main = new();

    public void Dispose()
    {
        AssetbundleModule.SaveProfile = null;
        _main.Dispose();
    }

    [Fact]
    public void TheStartUpLoadBuildsTheLoadingScreenParkedWithItsArtKeptOnTheGpuAndTheFirstSwitchShowsThatPanel()
    {
        StartUpWait.Bundles(_main.Host);
        var gui = _main.Modules.GuiModule!;
        var built = Assert.IsType<UILoading>(gui.GetExistedPanel(UIPanelID.Loading));
        Assert.False(gui.StackPanelIDDict.ContainsKey(UIPanelID.Loading));
        Assert.Equal(Vector3.Zero, built.RTransform!.LocalScale);
        var art = built.GetComponentsInChildren<Image>(true).Select(i => i.Sprite?.Texture).OfType<Texture2D>().Distinct().ToList();
        Assert.NotEmpty(art);
        Assert.All(art, t => Assert.True(t.KeepOnGpu, t.Name + " may be freed while idle"));

        AssetbundleModule.SaveProfile = null;
        Assert.True(UILoading.FakeLoad(null));
        Assert.Same(built, gui.GetExistedPanel(UIPanelID.Loading));
        Assert.Equal(Vector3.One, built.RTransform.LocalScale);
    }

    [Fact]
    public void BuildingAheadTwiceKeepsTheOnePanel()
    {
        var gui = _main.Modules.GuiModule!;
        var template = Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");
        var builds = 0;
        gui.TemplateLoader = (_, _) => { builds++; return template; };
        var first = gui.BuildAhead(UIPanelID.Tip);
        Assert.NotNull(first);
        Assert.Same(first, gui.BuildAhead(UIPanelID.Tip));
        Assert.Equal(1, builds);
        Assert.Empty(gui.StackPanelIDDict);
        Assert.Same(first, gui.ShowPanel(UIPanelID.Tip, Array.Empty<object>()));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void TheCodeWarmUpCompilesTheGameWithoutThrowing() =>
        Assert.True(CodeWarmUp.Run(typeof(CodeWarmUp).Assembly) > 1000);
}
