/*
 * Drives a whole built screen through touches, drags and taps, and checks clicks, sound,
 * scrolling, clipping and draw order. Screen builds the world and draws one frame; each test then
 * finds its touch points from the current screen rects of the controls. Results are read from the
 * builder's records, such as Clicks and Status, and from the host's last draw list.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Text;
using Fixtures;

namespace Engine.Tests.UI;

/// <summary>The fixture screen shown in the window, driven headless by pointer scripts.</summary>
public class UiScreenTests
{
    private static (HeadlessHost host, UiScreenBuilder s) Screen()
    {
        var host = new HeadlessHost();
        var s = UiScreenBuilder.Build(TestFonts.Latin, TestFonts.Chinese);
        // The first step comes before any test reads a rect or the draw list.
        host.Step();
        return (host, s);
    }

    [Fact]
    public void ButtonsClickPlayASoundThatFinishesSilentlyAndTheSceneGetsOnlyTouchesBesideTheUi()
    {
        var (host, s) = Screen();
        var first = s.Buttons[0];
        var p = ((RectTransform)first.Transform).ScreenRect(s.UiCamera).Center;
        host.TouchDown(p);
        // Ownership is read while the finger is still down; the click is checked after the
        // release.
        Assert.True(Input.GetTouch(0).OwnedByUi);
        host.TouchUp();
        Assert.Equal(new[] { "Fire truck" }, s.Clicks);
        Assert.Equal("Fire truck", s.Status.Value);
        Assert.True(s.ClickSound.IsPlaying);
        host.Step(9); // the 0.15 s chime
        Assert.Equal(1, s.SoundsFinished);

        // the empty middle of the screen belongs to the scene
        host.TouchDown(new Vector2(960, 500));
        Assert.False(Input.GetTouch(0).OwnedByUi);
        host.TouchUp();
        // Still the one click from the button, so the touch on the empty area added none.
        Assert.Single(s.Clicks);
    }

    [Fact]
    public void ScrollingTheListMovesItsButtonsWithoutClickingThem()
    {
        var (host, s) = Screen();
        var start = ((RectTransform)s.Buttons[3].Transform).ScreenRect(s.UiCamera).Center;
        host.Drag(start, start + new Vector2(0, 250), frames: 10);
        // Lets movement left over from the drag run out, since the rects read below must match
        // where the buttons are when tapped.
        host.Step(120);
        Assert.Empty(s.Clicks);
        Assert.True(s.ScrollContent.AnchoredPosition.Y > 250);
        // a button scrolled out of the viewport is clipped away from taps; one scrolled in takes them
        var view = ((RectTransform)s.Scroll.Content!.Parent!).ScreenRect(s.UiCamera);
        // A button counts as hidden or shown by its centre, which is also the point tapped.
        var hidden = s.Buttons.First(b => !view.Contains(((RectTransform)b.Transform).ScreenRect(s.UiCamera).Center));
        var shown = s.Buttons.Last(b => view.Contains(((RectTransform)b.Transform).ScreenRect(s.UiCamera).Center));
        host.Tap(((RectTransform)hidden.Transform).ScreenRect(s.UiCamera).Center);
        host.Tap(((RectTransform)shown.Transform).ScreenRect(s.UiCamera).Center);
        // Both buttons were tapped, yet one click is expected: the tap on the hidden button's
        // place must not reach it.
        Assert.Equal(new[] { shown.SceneObject.GetComponentInChildren<Engine.Text>()!.Value }, s.Clicks);
        // Makes sure the tapped button is not the one the drag began on.
        Assert.NotSame(s.Buttons[3], shown);
    }

    [Fact]
    public void ScreenDrawsTheCharacterAboveItsPanelAndThePopupOnTop()
    {
        var (host, s) = Screen();
        var names = host.LastDrawList.Names();
        // A later place in the draw list means drawn on top, so comparing last places tells which
        // object ends above the other.
        int Last(string n) => names.LastIndexOf(n);
        Assert.True(Last("Character") > Last("Panel"));
        Assert.True(Last("Hello") > Last("Character"));
        Assert.True(Last("Bubble") > Last("Item9"));
        Assert.True(names.IndexOf("Ground") < names.IndexOf("Title"));
        // toggles and sliders answer pointer scripts too
        host.Tap(((RectTransform)s.Toggle.Transform).ScreenRect(s.UiCamera).Center);
        Assert.True(s.Toggle.IsOn);
        Assert.Contains("警笛开", s.Status.Value);
    }
}
