/*
 * Drives scroll views, toggles, sliders and scrollbars with simulated touches and checks the
 * values, positions and events that result. ScrollScene builds the scrolling list that three of
 * the tests share. The host advances frame by frame, so inertia, spring-back and the link between
 * scrollbar and content show only after enough steps. Touch points are screen pixels, with the
 * centre of the screen at (960, 540) and y pointing up.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a 400-high window onto 1200 of content holding six buttons, one every 200 units. The
    /// content hangs from the top edge by its own top, so its AnchoredPosition.Y is the distance
    /// scrolled: 0 at the top, 800 at the end. Each button adds its name to clicks.
    /// </summary>
    private static (UiFixture f, ScrollView sv, RectTransform content, List<string> clicks) ScrollScene()
    {
        var f = new UiFixture();
        var view = UiFixture.Node("view", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var content = UiFixture.Node("content", view, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
        var sv = view.SceneObject.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Horizontal = false;
        var clicks = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var b = UiFixture.Node("item" + i, content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 200), new Vector2(300, 180));
            b.SceneObject.AddComponent<Image>();
            var name = b.Name;
            b.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        f.Host.Step();
        return (f, sv, content, clicks);
    }

    [Fact]
    public void ScrollViewDragsItsContentWithInertiaAndButtonsInsideDoNotClick()
    {
        var (f, sv, content, clicks) = ScrollScene();
        // This point is 300 below the top of the view, and item1 covers 200 to 380, so the tap
        // lands on it.
        var start = UiFixture.Center + new Vector2(0, -100);
        f.Host.Tap(start);
        Assert.Equal(new[] { "item1" }, clicks);

        f.Host.Drag(start, start + new Vector2(0, 200), frames: 10);
        // The drag starts on the same button, yet the list still holds just the click from the
        // tap.
        Assert.Single(clicks);
        var afterRelease = content.AnchoredPosition.Y;
        Assert.InRange(afterRelease, 190f, 201f);
        f.Host.Step(5);
        Assert.True(content.AnchoredPosition.Y > afterRelease + 5, "keeps coasting after release");
        f.Host.Step(240);
        // Four more seconds' worth of frames at 60 a second must bring the velocity to exactly
        // zero, not merely close, with the content inside its range.
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.InRange(sv.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void ScrollViewPulledPastTheEdgeSpringsBack()
    {
        var (f, sv, content, _) = ScrollScene();
        f.Host.TouchDown(UiFixture.Center);
        // Pulls down 30 pixels a frame while the list is already at its top, which drives the
        // content to a negative position.
        for (var i = 1; i <= 10; i++) f.Host.TouchMove(UiFixture.Center - new Vector2(0, 30 * i));
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -299f, -10f); // rubber band: less than the finger's 300
        f.Host.TouchUp();
        f.Host.Step(90);
        Assert.InRange(content.AnchoredPosition.Y, -1f, 0.5f);

        // driven from outside: another object forwards its own drag
        var data = new PointerEventData { Position = UiFixture.Center };
        // The handlers are called directly, without the event system or a frame between them, so
        // the whole 150 must be applied within these calls. The content rests near 0 beforehand,
        // which makes the distance also the position.
        sv.OnBeginDrag(data);
        data.Position += new Vector2(0, 150);
        sv.OnDrag(data);
        sv.OnEndDrag(data);
        Assert.Equal(150f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ToggleSliderAndScrollbarReportValueChanges()
    {
        var f = new UiFixture();
        var t = UiFixture.Box("toggle", f.Root, new Vector2(-500, 0), new Vector2(100, 100)).SceneObject.AddComponent<Toggle>();
        var check = UiFixture.Box("check", t.Transform, Vector2.Zero, new Vector2(50, 50));
        t.Graphic = check;
        var values = new List<bool>();
        t.OnValueChanged.AddListener(values.Add);
        // Sets a known starting state without raising the event, so values holds only what the two
        // taps cause.
        t.SetIsOnWithoutNotify(false);
        f.Host.Step();
        f.Host.Tap(new Vector2(460, 540));
        f.Host.Tap(new Vector2(460, 540));
        Assert.Equal(new[] { true, false }, values);
        Assert.False(check.Enabled);

        var track = UiFixture.Node("slider", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -300), new Vector2(400, 40));
        track.SceneObject.AddComponent<Image>();
        var fill = UiFixture.Node("fill", track, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var sv = new List<float>();
        slider.OnValueChanged.AddListener(sv.Add);
        f.Host.Step();
        // The track runs from x = 760 to 1160. The press at 880 is 120 of 400 along, which gives
        // 0.3 * 10 = 3; the release at 1260 lies past the end and is held at MaxValue.
        f.Host.Drag(new Vector2(960 - 80, 240), new Vector2(960 + 300, 240), frames: 4);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(3f, sv[0]); // pressed at a quarter of the way, rounded
        // The fill shows the value through its anchor: 10 of 10 stretches it over the full track.
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void ScrollbarFollowsTheScrollViewAndDrivesIt()
    {
        var (f, sv, content, _) = ScrollScene();
        var track = UiFixture.Node("bar", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 0), new Vector2(20, 400));
        track.SceneObject.AddComponent<Image>();
        var handle = UiFixture.Node("handle", track, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        sv.VerticalScrollbar = bar;
        f.Host.Step(2);
        // 400 of 1200 visible; at the top the value is 1
        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        // Position 0 is the bottom of the list, where the content has moved by 1200 - 400 = 800.
        sv.VerticalNormalizedPosition = 0f;
        f.Host.Step();
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, handle.AnchorMin.Y, 3);

        // dragging the handle half-way up scrolls the content half-way back
        var h = handle.ScreenRect(f.Camera).Center;
        // The handle takes up a third of the 400-high track, leaving about 267 to travel. Half of
        // that, about 133, brings the bar to 0.5 and the content to 400 of 800.
        f.Host.Drag(h, h + new Vector2(0, 400f * (2f / 3f) / 2f), frames: 5);
        f.Host.Step();
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(400f, content.AnchoredPosition.Y, 0);
    }
}
