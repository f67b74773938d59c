/*
 * Checks that the loading panel is built during start-up, parked off the panel stack at zero
 * scale, and reused by later switches instead of being built again. The tests drive a MainFixture
 * host: they wait for the start-up bundles, or replace the panel manager's loaders, then compare
 * panels by reference to prove that one instance serves both the build ahead and the later show.
 * The last test stands apart and only runs the code warm-up over the game's assembly.
 */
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
        // The profile is set through the class and not through the fixture, so it is cleared here
        // as well; a test that fails before its own reset would otherwise leave it behind.
        AssetbundleModule.SaveProfile = null;
        _main.Dispose();
    }

    [Fact]
    public void TheStartUpLoadBuildsTheLoadingScreenParkedWithItsArtKeptOnTheGpuAndTheFirstSwitchShowsThatPanel()
    {
        StartUpWait.Bundles(_main.Host);
        var gui = _main.Modules.GuiModule!;
        var built = Assert.IsType<UILoading>(gui.GetExistedPanel(UIPanelID.Loading));
        // Built but not shown: the manager knows the panel by id while its stack has no entry for
        // it, and the zero scale keeps it out of sight.
        Assert.False(gui.StackPanelIDDict.ContainsKey(UIPanelID.Loading));
        Assert.Equal(Vector3.Zero, built.RTransform!.LocalScale);
        // Passing true takes in inactive children too. Images without a sprite or a 2D texture
        // drop out at OfType, and Distinct leaves one entry where images share a texture.
        var art = built.GetComponentsInChildren<Image>(true).Select(i => i.Sprite?.Texture).OfType<Texture2D>().Distinct().ToList();
        Assert.NotEmpty(art);
        Assert.All(art, t => Assert.True(t.KeepOnGpu, t.Name + " may be freed while idle"));

        AssetbundleModule.SaveProfile = null;
        _main.Host.Step(12);
        Assert.True(UILoading.FakeLoad(null));
        Assert.Same(built, gui.GetExistedPanel(UIPanelID.Loading));
        Assert.Equal(Vector3.One, built.RTransform.LocalScale);
        // the glyphs of every hint, at the size the shown screen draws them, were rasterised before it showed
        var hint = built.SceneObject.Find(UILoading.TXT_RANDOM_PATH)!.GetComponent<Text>()!;
        // The page versions are copied to a list before the loop, since the pages themselves would
        // show later changes. Preparing glyphs that are already there must leave the versions as
        // they were.
        var pages = hint.Font!.Pages.Select(p => p.Version).ToList();
        Assert.NotEmpty(pages);
        // The end id is exclusive: the last hint prepared is the one just before
        // TEXT_END_CONFIG_ID.
        for (var id = UILoading.TEXT_START_CONFIG_ID; id < UILoading.TEXT_END_CONFIG_ID; id++)
            hint.Font.Prepare(UILoading.HintText(id)!, hint.GlyphRasterSize());
        Assert.Equal(pages, hint.Font.Pages.Select(p => p.Version));
    }

    private sealed class PlainPanel : UIBase
    {
        public override UIPanelID WindowID => UIPanelID.VunuInteract;
    }

    [Fact]
    public void TheLoadingScreenThatLeadsIntoTheTownStaysBuiltForTheNextSwitch()
    {
        StartUpWait.Bundles(_main.Host);
        var gui = _main.Modules.GuiModule!;
        // the town's interface as a plain panel of its own kind (it replaces the whole stack)
        var (types, templates) = (gui.PanelTypeOf, gui.TemplateLoader);
        var plain = Template.Parse("""{ "name": "Town", "layer": "UI", "transform": { "type": "RectTransform" } }""", "town");
        // Only the town's id is diverted; other ids still reach the delegates saved above, so the
        // loading panel keeps its own class and template.
        gui.PanelTypeOf = p => p == UIPanelID.VunuInteract ? typeof(PlainPanel) : types(p);
        gui.TemplateLoader = (p, path) => p == UIPanelID.VunuInteract ? plain : templates(p, path);
        var built = Assert.IsType<UILoading>(gui.GetExistedPanel(UIPanelID.Loading));
        AssetbundleModule.SaveProfile = null;

        // the title's start button: the loading screen, whose end shows the town's interface in place of the title
        Assert.True(UILoading.FakeLoad(() => gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>())));
        _main.Host.Until("the town's interface shows", () => gui.CurStackBotID == UIPanelID.VunuInteract, 60 * 6);
        _main.Host.Step(2);
        Assert.Same(built, gui.GetExistedPanel(UIPanelID.Loading));
        // The town's interface is alone on the stack, so the loading panel has left it, yet the
        // same instance is still held and parked.
        Assert.Equal(new[] { UIPanelID.VunuInteract }, gui.StackPanelIDDict.Keys);
        Assert.Equal(Vector3.Zero, built.RTransform!.LocalScale);
        Assert.Null(built.LoadingRoutine);

        // a door's switch later opens on that same panel, and it closes as before
        Assert.True(UILoading.FakeLoad(null));
        Assert.Same(built, gui.GetExistedPanel(UIPanelID.Loading));
        Assert.Equal(Vector3.One, built.RTransform.LocalScale);
        _main.Host.Until("the loading screen closes", () => !UILoading.IsUp, 60 * 6);
        Assert.Same(built, gui.GetExistedPanel(UIPanelID.Loading));
    }

    [Fact]
    public void BuildingAheadTwiceKeepsTheOnePanel()
    {
        var gui = _main.Modules.GuiModule!;
        var template = Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");
        var builds = 0;
        // The loader counts its calls, so builds shows how often a panel was really made: once for
        // the first BuildAhead, and not again for the second call or for ShowPanel.
        gui.TemplateLoader = (_, _) => { builds++; return template; };
        var first = gui.BuildAhead(UIPanelID.Tip);
        Assert.NotNull(first);
        Assert.Same(first, gui.BuildAhead(UIPanelID.Tip));
        Assert.Equal(1, builds);
        Assert.Empty(gui.StackPanelIDDict);
        Assert.Same(first, gui.ShowPanel(UIPanelID.Tip, Array.Empty<object>()));
        Assert.Equal(1, builds);
    }

    /// <summary>
    /// Run returns a count. The lower bound of 1000 keeps a warm-up that found next to nothing from
    /// passing merely because it did not throw.
    /// </summary>
    [Fact]
    public void TheCodeWarmUpCompilesTheGameWithoutThrowing() =>
        Assert.True(CodeWarmUp.Run(typeof(CodeWarmUp).Assembly) > 1000);
}
