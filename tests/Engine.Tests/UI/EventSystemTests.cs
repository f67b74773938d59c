/*
 * Checks which objects a touch hits and which pointer events they then receive. The raycast tests
 * place overlapping boxes and compare the names from HitNames, front-most first, with the expected
 * order. The event tests feed touches through the host and read either a click list from
 * ButtonScene or the event names kept by an EventRecorder. The order of touch calls is part of
 * each case, since down, move and up decide between a click and a drag. One further test checks
 * that touches over the UI are kept from the scene's gestures.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void RaycastListsHitsFrontMostFirstAcrossCanvasesAndSkipsNonBlockingGroups()
    {
        var f = new UiFixture();
        var c = Vector2.Zero;
        UiFixture.Box("bg", f.Root, c, new Vector2(1920, 1080));
        UiFixture.Box("panel", f.Root, c, new Vector2(800, 600));
        // The popup comes before "after" among the siblings, so only its own sorting order of 5
        // can put its image in front.
        var popupObj = UiFixture.Node("popup", f.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), c, Vector2.Zero).SceneObject;
        var popup = popupObj.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        UiFixture.Box("popupImage", popupObj.Transform, c, new Vector2(300, 300));
        UiFixture.Box("after", f.Root, c, new Vector2(400, 400));
        var ghostGroup = UiFixture.Node("ghosts", f.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), c, Vector2.Zero);
        // "ghost" and "notTarget" both cover the centre in front of "after", but one is in a group
        // that lets rays through and the other is no target itself. Neither may appear among the
        // hits.
        ghostGroup.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.Box("ghost", ghostGroup, c, new Vector2(500, 500));
        UiFixture.Box("notTarget", f.Root, c, new Vector2(500, 500)).RaycastTarget = false;
        // Lies 600 to the right of the centre, so it must be missing from the hits although it is
        // a valid target.
        UiFixture.Box("small", f.Root, new Vector2(600, 0), new Vector2(10, 10));

        // a second root canvas sorted below the first
        var lowObj = RectTransform.CreateNode("lowCanvas");
        var low = lowObj.AddComponent<Canvas>();
        low.WorldCamera = f.Camera;
        low.SortingOrder = -1;
        lowObj.AddComponent<CanvasScaler>();
        UiFixture.Box("under", lowObj.Transform, c, new Vector2(100, 100));

        f.Host.Step();
        var hits = f.HitNames(UiFixture.Center);
        Assert.Equal(new[] { "popupImage", "after", "panel", "bg", "under" }, hits);

        // the raycast order is the reverse of the drawing order
        var drawn = f.Host.LastDrawList.Names().Where(hits.Contains).Reverse().ToList();
        Assert.Equal(hits, drawn);

        // hidden or zero-scaled objects are not hit; a group that blocks again is hit
        popupObj.SetActive(false);
        ghostGroup.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        // A zero scale on one axis is enough to leave the panel no area to hit.
        f.Root.Find("panel")!.LocalScale = new Vector3(0, 1, 1);
        Assert.Equal(new[] { "ghost", "after", "bg", "under" }, f.HitNames(UiFixture.Center));

        // a disabled root canvas takes no hits
        f.Canvas.Enabled = false;
        // The popup is inactive at this point, so this covers the graphics drawn by the root
        // canvas itself; the lower canvas has its own state and still answers.
        Assert.Equal(new[] { "under" }, f.HitNames(UiFixture.Center));
        f.Canvas.Enabled = true;
        popupObj.SetActive(true);
        // The panel stays absent because its scale is still zero, while the popup returns to the
        // front.
        Assert.Equal(new[] { "popupImage", "ghost", "after", "bg", "under" }, f.HitNames(UiFixture.Center));
    }

    [Fact]
    public void AlphaThresholdAndRectMasksLimitHits()
    {
        var f = new UiFixture();
        var tex = new Texture2D(2, 1);
        // Left texel transparent, right texel opaque. The image spans x = 860 to 1060, so 910
        // falls on the left half with alpha 0, below the threshold of 0.5, and 1010 on the right
        // half with alpha 1.
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.White);
        var img = UiFixture.Box("half", f.Root, Vector2.Zero, new Vector2(200, 100));
        img.Sprite = Sprite.FromTexture(tex);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Empty(f.HitNames(new Vector2(910, 540)));
        Assert.Equal(new[] { "half" }, f.HitNames(new Vector2(1010, 540)));

        var view = UiFixture.Node("view", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 300), new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask>();
        // The image spans x = 660 to 1260, but the mask leaves only 910 to 1010. The point at 1160
        // is therefore over the image and outside the mask.
        UiFixture.Box("wide", view, Vector2.Zero, new Vector2(600, 50));
        Assert.Equal(new[] { "wide" }, f.HitNames(new Vector2(960, 840)));
        Assert.Empty(f.HitNames(new Vector2(1160, 840)));
        f.Host.Step();
        var q = f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Single(q => q.Source!.SceneObject.Name == "wide");
        // The mask reaches the draw list as a clip rect on the image's one quad: 100 by 100 around
        // (960, 840).
        Assert.Equal(new Rect(910, 790, 100, 100), q.Clip);
    }

    /// <summary>
    /// A 200 by 100 button in the middle of the screen, already stepped once. Each click adds an
    /// entry to the list, so its length is the number of clicks.
    /// </summary>
    private static (UiFixture f, Button button, List<int> clicks) ButtonScene()
    {
        var f = new UiFixture();
        var img = UiFixture.Box("button", f.Root, Vector2.Zero, new Vector2(200, 100));
        var button = img.SceneObject.AddComponent<Button>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(Time.FrameCount));
        f.Host.Step();
        return (f, button, clicks);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(6f, 1)]   // below the drag threshold
    [InlineData(60f, 0)]  // a drag, released still over the button
    public void ClickOnlyWithoutDrag(float move, int expectedClicks)
    {
        var (f, _, clicks) = ButtonScene();
        var p = UiFixture.Center;
        f.Host.TouchDown(p);
        f.Host.TouchMove(p + new Vector2(move, 0));
        // The finger comes half of the way back before it lifts. With 60 it goes to 1020 and
        // returns to 990, both on the button, which ends at 1060, so only the drag can explain the
        // missing click.
        f.Host.TouchMove(p + new Vector2(move / 2, 0));
        f.Host.TouchUp();
        Assert.Equal(expectedClicks, clicks.Count);
    }

    [Fact]
    public void ReleaseOutsideOrOnDisabledButtonDoesNotClick()
    {
        var (f, button, clicks) = ButtonScene();
        f.Host.TouchDown(UiFixture.Center);
        // The move to (100, 100) is about 966 pixels long. A threshold of 1000 keeps it from
        // becoming a drag, so the click is lost only because the release is off the button.
        f.EventSystemThreshold(1000);
        f.Host.TouchMove(new Vector2(100, 100));
        f.Host.TouchUp();
        Assert.Empty(clicks);
        button.Interactable = false;
        f.Host.Tap(UiFixture.Center);
        Assert.Empty(clicks);
    }

    [Fact]
    public void EventsGoToTheNearestHandlerAndEndDragArrivesWhenHiddenMidDrag()
    {
        var f = new UiFixture();
        var parent = UiFixture.Node("listener", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        // The recorder sits two levels above the icon that is hit. Nothing is attached to the icon
        // or "inner" to handle events, so they must climb to the listener.
        var rec = parent.SceneObject.AddComponent<EventRecorder>();
        var inner = UiFixture.Node("inner", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        UiFixture.Box("icon", inner, Vector2.Zero, new Vector2(100, 100));
        f.Host.Step();

        f.Host.TouchDown(UiFixture.Center);
        f.Host.TouchMove(UiFixture.Center + new Vector2(30, 0));
        // Hiding the listener in mid-drag cuts the sequence short: it still gets "end", so it can
        // finish its drag, but no further "drag" and no "up" or "exit".
        parent.SceneObject.SetActive(false);
        f.Host.TouchMove(UiFixture.Center + new Vector2(60, 0));
        f.Host.TouchUp();
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "end" }, rec.Events);

        // active again: up comes before end, and a drag never clicks
        rec.Events.Clear();
        parent.SceneObject.SetActive(true);
        f.Host.Drag(UiFixture.Center, UiFixture.Center + new Vector2(0, 40), frames: 2);
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "end", "exit" }, rec.Events);
    }

    [Theory]
    [InlineData(new[] { 60f }, new[] { "enter", "down", "begin", "drag", "up", "end", "exit" })]                  // move and release in one frame
    [InlineData(new[] { 30f, 60f }, new[] { "enter", "down", "begin", "drag", "drag", "up", "end", "exit" })]     // the last move with the release
    [InlineData(new[] { 30f, 60f, 60f }, new[] { "enter", "down", "begin", "drag", "drag", "up", "end", "exit" })] // released still: no extra drag
    public void AMoveThatComesWithTheReleaseIsDraggedBeforeTheDragEnds(float[] frames, string[] expected)
    {
        var f = new UiFixture();
        var listener = UiFixture.Node("listener", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var rec = listener.SceneObject.AddComponent<EventRecorder>();
        UiFixture.Box("icon", listener, Vector2.Zero, new Vector2(400, 400));
        f.Host.Step();

        f.Host.TouchDown(UiFixture.Center);
        foreach (var dx in frames.SkipLast(1)) f.Host.TouchMove(UiFixture.Center + new Vector2(dx, 0));
        var lift = UiFixture.Center + new Vector2(frames[^1], 0);
        f.Host.TouchUpAt(lift);
        Assert.Equal(expected, rec.Events);
        Assert.Equal(lift, rec.LastDragAt);
        // The total includes the stretch covered before the drag began: for { 30, 60 } it must be
        // 60, with nothing lost to the threshold and nothing counted twice.
        Assert.Equal(lift - UiFixture.Center, rec.Dragged);   // each bit of the way once
    }

    [Fact]
    public void TouchOverATargetBelongsToTheUiAndBesideItToTheScene()
    {
        var (f, _, clicks) = ButtonScene();
        var gestures = World.Current.Service<GestureRecognizer>();
        var sceneTouches = new List<Vector2>();
        gestures.TouchStart += g => sceneTouches.Add(g.Position);
        // Covers the whole screen in front of the button but lets rays through. The click must
        // still reach the button, and a touch beside the button must still go to the scene.
        var hidden = UiFixture.Box("hiddenBlocker", f.Root, Vector2.Zero, new Vector2(1920, 1080));
        hidden.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        f.Host.TouchDown(UiFixture.Center);
        // Ownership is read while the finger is down, before TouchUp ends the touch.
        Assert.True(Input.GetTouch(0).OwnedByUi);
        f.Host.TouchUp();
        Assert.Single(clicks);

        f.Host.TouchDown(new Vector2(200, 200));
        Assert.False(Input.GetTouch(0).OwnedByUi);
        f.Host.TouchUp();
        // the scene's recogniser saw only the touch beside the button
        Assert.Equal(new[] { new Vector2(200, 200) }, sceneTouches);

        // a full-screen empty target blocks the scene everywhere
        UiFixture.Box("x", f.Root, Vector2.Zero, Vector2.Zero).SceneObject.SetActive(false);
        var blocker = UiFixture.Node("blocker", f.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        blocker.SceneObject.AddComponent<EmptyGraphic>();
        // The same point went to the scene a moment ago; only the blocker stretched over the root
        // makes the difference.
        f.Host.TouchDown(new Vector2(200, 200));
        Assert.True(Input.GetTouch(0).OwnedByUi);
        f.Host.TouchUp();
    }
}

internal static class UiFixtureExtensions
{
    /// <summary>
    /// Sets the threshold, in pixels, on the current event system. The fixture itself is not used
    /// and only gives the call its form, so a fixture must exist whose event system is the current
    /// one.
    /// </summary>
    public static void EventSystemThreshold(this UiFixture f, float px) => EventSystem.Current.DragThreshold = px;
}
