/*
 * Drives the world map panel on a headless host and checks its layout, links, scrolling and
 * closing. WorldMapTests opens the map over the in-scene interface, WorldMapEntryTests reaches it
 * through that interface's map button, and WorldMapShapeTests repeats the visual checks on several
 * screen sizes. The first and last replace the static Application.UrlOpener with a recorder, so a
 * tapped icon adds its link to _opened, and clear it again on disposal. In each test the core
 * starts before a panel is shown, and frames run before positions are read.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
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
        // The interface goes on the stack first, so the map opens above another panel and the back
        // button has something to return to.
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
        Application.UrlOpener = url => { _opened.Add(url); return true; };
    }

    public void Dispose()
    {
        // The opener is static and would outlive this instance, so links from later tests would
        // still land in this test's list.
        Application.UrlOpener = null;
        _f.Dispose();
    }

    /// <summary>
    /// Opens the map, or brings back the parked one, and runs one frame so its layout is up to date
    /// when the test reads it.
    /// </summary>
    private UIWorld Show()
    {
        var world = (UIWorld)_f.Gui.ShowPanel(UIPanelID.World)!;
        _f.Host.Step();
        return world;
    }

    /// <summary>
    /// The buttons come in sibling order, so index i stands for icon i + 1 on page 1 and icon i + 8
    /// on page 2.
    /// </summary>
    private static List<SceneObject> Buttons(UIWorld w, string page) =>
        w.SceneObject.Find("bgs/" + page + "/btns")!.Transform.Children.Select(c => c.SceneObject).ToList();

    [Fact]
    public void EachShowLaysOutSevenIconButtonsOnEachPageAndBackParksThePanel()
    {
        var world = Show();
        ShellFixture.Click(world, UIWorld.BACK_PATH);
        // Back parks the panel instead of destroying it: the same object stays cached and only its
        // scale tells that it is hidden.
        Assert.Same(world, _f.Gui.GetExistedPanel(UIPanelID.World));
        Assert.Equal(GameConfig.HideUIPanelScale, world.RTransform!.LocalScale);
        Assert.Same(world, Show());
        // The counts are taken after the second show, so a show that added its buttons to the old
        // ones would give fourteen a page. Positions are keyed by page and then by icon number,
        // which runs on from 7 to 8 between the pages.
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
    public void ATapOpensTheAndroidLinkAndButtons8And13OpenNothing()
    {
        var world = Show();
        var views = Buttons(world, "1").Concat(Buttons(world, "2")).ToList();
        // The click handler is called directly, without a raycast, so icons of a page that lies
        // off the screen can be tried as well.
        for (var i = 0; i < views.Count; i++) views[i].GetComponent<UUIEventMultListener>()!.OnClick!(views[i]);
        // Twelve links remain, for 1 to 7, 9 to 12 and 14, and they must have been opened in that
        // order.
        var expected = Enumerable.Range(1, 14).Where(n => n is not (8 or 13)).Select(n => UIWorld.AppUrlDict[n].value).ToList();
        Assert.Equal(expected, _opened);
        Assert.All(_opened, u => Assert.StartsWith("https://", u));
    }

    [Theory]
    [InlineData(-2360f, -2400f)]
    [InlineData(2360f, 2400f)]
    public void PageOnePastEitherEndJumpsBesidePageTwoAndTheTargetMovesWithIt(float x1, float target)
    {
        var world = Show();
        var p1 = (RectTransform)world.SceneObject.Find("bgs/1")!.Transform;
        var p2 = (RectTransform)world.SceneObject.Find("bgs/2")!.Transform;
        p1.AnchoredPosition = new Vector2(x1, 0);
        // Page 2 starts one offset to the inner side of page 1, the way the two lie next to each
        // other while scrolling.
        p2.AnchoredPosition = new Vector2(x1 < 0 ? x1 + UIWorld.TRANSFER_OFFSET : x1 - UIWorld.TRANSFER_OFFSET, 0);
        var page2Before = p2.AnchoredPosition.X;
        world.BGTargetX = target;
        // With no speed left over, the single frame below moves the pages only by its own
        // smoothing.
        world.smoothVelocity = 0;
        world.Scroll(1f / 60f);
        var jump = x1 < 0 ? 2 * UIWorld.TRANSFER_OFFSET : -2 * UIWorld.TRANSFER_OFFSET;
        // The target shifts by the same two offsets as page 1 and is then held within one offset
        // either side of zero; without the shift the map would scroll all the way back after the
        // jump.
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
        // The drag covers 500 pixels to the left in ten frames, 50 a frame; with the first step
        // counted twice the pages should end near -550, inside the range checked below.
        _f.Host.Drag(new Vector2(1200, 700), new Vector2(700, 700), frames: 10);
        // The pages follow their target smoothly, so they get two seconds to settle before they
        // are measured.
        _f.Host.StepSeconds(2);
        Assert.InRange(p1.AnchoredPosition.X, -560f, -490f);
        ShellFixture.Click(world, UIWorld.BACK_PATH);
        Show();
        // The same range after closing and showing again proves that a show does not put the pages
        // back to their start.
        Assert.InRange(p1.AnchoredPosition.X, -560f, -490f);
    }
}

/// <summary>The way into the world map from play.</summary>
public sealed class WorldMapEntryTests
{
    [Fact]
    public void TheInSceneInterfacesMapButtonOpensTheWorldMapOverIt()
    {
        using var f = new InteractFixture(new PlayerSaveData());
        f.Show();
        var map = f.Node("tl/btn_map");
        map.GetComponent<UUIEventMultListener>()!.OnClick!(map);
        f.Host.Step(5);
        var gui = f.Modules.GuiModule!;
        Assert.Equal(UIPanelID.World, gui.CurShowPanelID);
        Assert.IsType<UIWorld>(gui.GetExistedPanel(UIPanelID.World));
        // The stack lists its top panel first, so it is reversed to read from the bottom up: the
        // interface is still there, under the map.
        Assert.Equal(new[] { UIPanelID.VunuInteract, UIPanelID.World }, gui.panelStack.Reverse().Select(p => p.WindowID));
    }
}

/// <summary>The world map on a 4:3, a 16:9 and a 21:9 screen.</summary>
public sealed partial class WorldMapShapeTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly List<string> _opened = new();

    /// <summary>
    /// The core is not started here, because each test must first set its screen size.
    /// </summary>
    public WorldMapShapeTests() => Application.UrlOpener = url => { _opened.Add(url); return true; };

    public void Dispose()
    {
        Application.UrlOpener = null;
        _f.Dispose();
    }

    private (Vector2 Min, Vector2 Max)? Drawn(Graphic g) => ScreenShapes.Drawn(_f.Host, g);

    /// <summary>
    /// Finds the picture of the icon at zero-based place i of a page; a missing node or component
    /// fails the test at once.
    /// </summary>
    private Image Icon(UIWorld w, string page, int i) =>
        w.SceneObject.Find("bgs/" + page + "/btns")!.Transform.Children[i].SceneObject.Find("type1")!.GetComponent<Image>()!;

    [Theory]
    [MemberData(nameof(ScreenShapes.FourThreeToTwentyOneNine), MemberType = typeof(ScreenShapes))]
    public void Icons_in_view_are_whole_and_take_taps_and_the_pages_cover_the_screen_through_flings_both_ways(int width, int height)
    {
        // The size is set before the core starts, so the interface is built for the tested shape
        // from the beginning.
        ScreenShapes.Resize(_f.Host, width, height);
        _f.StartCore();
        var world = (UIWorld)_f.Gui.ShowPanel(UIPanelID.World)!;
        _f.Host.Step(2);
        // Inside wants the whole rectangle on the screen and Outside wants none of it there. One
        // cut by an edge is neither: on a 1920 wide screen, an icon from 1900 to 2000 fails both.
        bool Inside((Vector2 Min, Vector2 Max) r) => r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= width && r.Max.Y <= height;
        bool Outside((Vector2 Min, Vector2 Max) r) => r.Max.X <= 0 || r.Min.X >= width || r.Max.Y <= 0 || r.Min.Y >= height;

        // the first view: the back button and page 1's seven icons whole on the screen, none of page 2's cut by its edge
        var back = world.SceneObject.Find(UIWorld.BACK_PATH)!.GetComponent<Image>()!;
        Assert.True(Inside(Drawn(back)!.Value), "the back button is whole");
        var centres = new List<Vector2>();
        for (var i = 0; i < 7; i++)
        {
            var r = Drawn(Icon(world, "1", i))!.Value;
            Assert.True(Inside(r), $"icon {i + 1} is whole: {r}");
            centres.Add((r.Min + r.Max) / 2);
            var r2 = Drawn(Icon(world, "2", i));
            Assert.True(r2 is null || Outside(r2.Value), $"icon {i + 8} is off the screen or whole: {r2}");
        }
        // These taps go through the host's input at the drawn centres, so seven links in the right
        // order also show that nothing covers an icon or takes its tap.
        foreach (var c in centres) _f.Host.Tap(c);
        Assert.Equal(Enumerable.Range(1, 7).Select(n => UIWorld.AppUrlDict[n].value), _opened);

        // a fast fling each way, past both ends: every frame the two pictures cover the whole screen
        var pages = new[] { "bgs/1", "bgs/2" }.Select(p => world.SceneObject.Find(p)!.GetComponent<Image>()!).ToArray();
        // The second fling starts wherever the first one ended, so it also crosses the joint
        // between the pages in the opposite direction.
        foreach (var dir in new[] { -1f, 1f })
            for (var frame = 0; frame < 240; frame++)
            {
                // The target is pushed 400 units a frame for 90 frames; the other 150 frames watch
                // the pages slow down and settle.
                if (frame < 90) world.BGTargetX += dir * 400f;
                _f.Host.Step();
                var rs = pages.Select(Drawn).OfType<(Vector2 Min, Vector2 Max)>().ToList();
                Assert.All(rs, r => Assert.True(r.Min.Y <= 0 && r.Max.Y >= height, $"a page covers the height: {r}"));
                var left = rs.Min(r => r.Min.X);
                // Two pages are joined when the right one starts no more than half a pixel after
                // the left one ends: an end at 1000 and a start at 1000.4 pass, a start at 1001 is
                // a gap.
                var joined = rs.Count == 2 && rs.Max(r => r.Min.X) <= rs.Min(r => r.Max.X) + 0.5f;
                Assert.True(left <= 0 && rs.Max(r => r.Max.X) >= width && (rs.Count == 1 || joined),
                    $"{width}x{height}, fling {dir}, frame {frame}: the pages cover the screen ({string.Join(", ", rs)})");
            }

        // After both flings the back button must still take a real tap, and the panel gets 30
        // frames to reach its hidden scale.
        _f.Host.Tap((Drawn(back)!.Value.Min + Drawn(back)!.Value.Max) / 2);
        _f.Host.Step(30);
        Assert.Equal(GameConfig.HideUIPanelScale, world.RTransform!.LocalScale);
    }
}
