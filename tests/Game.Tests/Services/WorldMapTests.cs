using System.Numerics;
using Engine;
using Game.Core;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>The world map panel from the built bundles.</summary>
public sealed class WorldMapTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly List<string> _opened = new();

    public WorldMapTests()
    {
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
        Application.UrlOpener = url => { _opened.Add(url); return true; };
    }

    public void Dispose()
    {
        Application.UrlOpener = null;
        _f.Dispose();
    }

    private UIWorld Show()
    {
        var world = (UIWorld)_f.Gui.ShowPanel(UIPanelID.World)!;
        _f.Host.Step();
        return world;
    }

    private static List<SceneObject> Buttons(UIWorld w, string page) =>
        w.SceneObject.Find("bgs/" + page + "/btns")!.Transform.Children.Select(c => c.SceneObject).ToList();

    [Fact]
    public void Each_show_lays_out_seven_icon_buttons_on_each_page_and_back_parks_the_panel()
    {
        var world = Show();
        ShellFixture.Click(world, UIWorld.BACK_PATH);
        Assert.Same(world, _f.Gui.GetExistedPanel(UIPanelID.World));
        Assert.Equal(GameConfig.HideUIPanelScale, world.RTransform!.LocalScale);
        Assert.Same(world, Show());
        foreach (var (page, first) in new[] { ("1", 1), ("2", 8) })
        {
            var views = Buttons(world, page);
            Assert.Equal(7, views.Count);
            Assert.Equal(UIWorld.BtnPosDict[page][first], ((RectTransform)views[0].Transform).AnchoredPosition);
            Assert.All(views, v => Assert.NotNull(v.Find("type1")!.GetComponent<Image>()!.Sprite));
            Assert.All(views, v => Assert.False(v.Find("type2")!.ActiveSelf));
        }
    }

    [Fact]
    public void A_tap_opens_the_android_link_and_buttons_8_and_13_open_nothing()
    {
        var world = Show();
        var views = Buttons(world, "1").Concat(Buttons(world, "2")).ToList();
        for (var i = 0; i < views.Count; i++) views[i].GetComponent<UUIEventMultListener>()!.OnClick!(views[i]);
        var expected = Enumerable.Range(1, 14).Where(n => n is not (8 or 13)).Select(n => UIWorld.AppUrlDict[n].value).ToList();
        Assert.Equal(expected, _opened);
        Assert.All(_opened, u => Assert.StartsWith("https://", u));
    }

    [Theory]
    [InlineData(-2360f, -2400f)]
    [InlineData(2360f, 2400f)]
    public void Page_one_past_either_end_jumps_beside_page_two_and_the_target_moves_with_it(float x1, float target)
    {
        var world = Show();
        var p1 = (RectTransform)world.SceneObject.Find("bgs/1")!.Transform;
        var p2 = (RectTransform)world.SceneObject.Find("bgs/2")!.Transform;
        p1.AnchoredPosition = new Vector2(x1, 0);
        p2.AnchoredPosition = new Vector2(x1 < 0 ? x1 + UIWorld.TRANSFER_OFFSET : x1 - UIWorld.TRANSFER_OFFSET, 0);
        var page2Before = p2.AnchoredPosition.X;
        world.BGTargetX = target;
        world.smoothVelocity = 0;
        world.Scroll(1f / 60f);
        var jump = x1 < 0 ? 2 * UIWorld.TRANSFER_OFFSET : -2 * UIWorld.TRANSFER_OFFSET;
        Assert.Equal(Math.Clamp(target + jump, -UIWorld.TRANSFER_OFFSET, UIWorld.TRANSFER_OFFSET), world.BGTargetX, 3);
        // page 1 now lies on the far side of page 2, and page 2 has not moved on screen
        Assert.Equal(page2Before + (x1 < 0 ? UIWorld.TRANSFER_OFFSET : -UIWorld.TRANSFER_OFFSET), p1.AnchoredPosition.X, 0);
        Assert.Equal(page2Before, p2.AnchoredPosition.X, 0);
        Assert.Equal(p1.AnchoredPosition.X > 0, world.ifBg2Left);
    }

    [Fact]
    // the first step of a drag reaches both the drag start and the drag handler, so it counts twice
    public void Dragging_the_map_moves_the_pages_by_the_drag_and_they_keep_it_between_shows()
    {
        var world = Show();
        var p1 = (RectTransform)world.SceneObject.Find("bgs/1")!.Transform;
        _f.Host.Drag(new Vector2(1200, 700), new Vector2(700, 700), frames: 10);
        _f.Host.StepSeconds(2);
        Assert.InRange(p1.AnchoredPosition.X, -560f, -490f);
        ShellFixture.Click(world, UIWorld.BACK_PATH);
        Show();
        Assert.InRange(p1.AnchoredPosition.X, -560f, -490f);
    }
}

/// <summary>The way into the world map from play.</summary>
public sealed class WorldMapEntryTests
{
    [Fact]
    public void The_in_scene_interfaces_map_button_opens_the_world_map_over_it()
    {
        using var f = new InteractFixture(new PlayerSaveData());
        f.Show();
        var map = f.Node("tl/btn_map");
        map.GetComponent<UUIEventMultListener>()!.OnClick!(map);
        f.Host.Step(5);
        var gui = f.Modules.GuiModule!;
        Assert.Equal(UIPanelID.World, gui.CurShowPanelID);
        Assert.IsType<UIWorld>(gui.GetExistedPanel(UIPanelID.World));
        Assert.Equal(new[] { UIPanelID.VunuInteract, UIPanelID.World }, gui.panelStack.Reverse().Select(p => p.WindowID));
    }
}
