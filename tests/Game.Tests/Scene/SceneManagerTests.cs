using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Scene;

[Collection("scene")]
public class SceneManagerTests
{
    [Fact]
    public void SwitchRaisesHideEventsThenLoadedAndReusesTheCache()
    {
        using var f = new SceneFixture();
        f.SpriteUnitRow(11001);
        f.SpriteUnitRow(15001);
        f.SceneRow(11, 11001);
        f.SceneRow(15, 15001);
        var events = new List<string>();
        foreach (var id in new[] { 40, 41, 42 })
            f.Bus.addEventListener(id, (DataEventHandlerFunction)(e => events.Add(e.id + ":" + (e.data is DKValue<int, int> kv ? kv.key + ">" + kv.value : e.data?.ToString() ?? ""))));
        var m = f.Manager;
        m.Init();

        m.LoadScene(11);
        Assert.Equal(new[] { "40:11" }, events);
        Assert.Equal(1, m.LoadSceneTimes);
        var hq = m.CurScene!;
        var hqUnit = hq.SceneUnitDict.Values.Single();

        events.Clear();
        m.ChangeToScene(15);
        m.ChangeToScene(11);
        Assert.Equal(new[] { "42:", "41:11>15", "40:15", "42:", "41:15>11", "40:11" }, events);
        Assert.Equal(3, m.LoadSceneTimes);
        Assert.Same(hq, m.CurScene);
        Assert.Same(hqUnit, hq.SceneUnitDict.Values.Single());     // not rebuilt
        Assert.Same(m.SceneRoot, hq.VunuScene!.Parent);
        Assert.Same(m.HideSceneRoot, m.VunuSceneDict[15].VunuScene!.Parent);
        Assert.Equal(2, m.AllUnitDict.Count);

        events.Clear();
        m.ChangeToScene(11);
        m.LoadScene(11);
        f.Errors.Clear();
        m.ChangeToScene(77);
        Assert.Empty(events);
        Assert.Equal(3, m.LoadSceneTimes);
        Assert.Contains(f.Errors, e => e.Contains("scene 77"));
        Assert.Same(hq, m.CurScene);
    }

    [Theory]
    [InlineData(2400, 2.4f, -2.6f, 2.6f)]
    [InlineData(1440, -2.4f, -7.4f, 7.4f)]
    [InlineData(1920, 0f, -5f, 5f)]
    public void CameraRangeAdaptsToTheScreen(int width, float k, float min, float max)
    {
        using var f = new SceneFixture(width, 1080);
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        Assert.Equal(k, m.ScreenAdaptRangeOffset.X, 4);
        Assert.Equal(-k, m.ScreenAdaptRangeOffset.Y, 4);
        Assert.Equal(min, m.CameraMoveRange.X, 4);
        Assert.Equal(max, m.CameraMoveRange.Y, 4);
        Assert.Equal(100f, m.DragMoveRatio, 3);
        Assert.Equal(1f, m.TargetCamPosX);
    }

    [Fact]
    public void SwipesScrollWithARubberBandAndTheCameraGlides()
    {
        using var f = new SceneFixture();
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        f.Host.Step(120);
        Assert.Equal(1f, m.VunuCam!.Transform.LocalPosition.X, 2);

        // a finger moving left by 100 px pushes the camera right by 12 units, held at max + 2 during the swipe
        m.OnSwipe(0, Vector2.Zero, new Vector2(-100, 0));
        Assert.Equal(7f, m.TargetCamPosX, 4);
        m.OnSwipeEnd(0, Vector2.Zero, new Vector2(-100, 0));
        Assert.Equal(5f, m.TargetCamPosX, 4);
        f.Host.Step(120);
        Assert.Equal(5f, m.VunuCam.Transform.LocalPosition.X, 2);

        // a small swipe moves by -0.12 per pixel from where the camera is
        m.OnSwipe(0, Vector2.Zero, new Vector2(10, 0));
        Assert.Equal(3.8f, m.TargetCamPosX, 3);
    }

    [Fact]
    public void RootEventGatesTouchesAndResetReachesOnlyThatScene()
    {
        using var f = new SceneFixture();
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        var starts = 0;
        m.TouchStartEvent += _ => starts++;

        f.Bus.dispatchEvent(51, false);
        m.OnTouchStart(0, new Vector2(10, 10));
        Assert.Equal(0, starts);
        Assert.False(m.VunuRoot!.SceneObject.ActiveSelf);
        f.Bus.dispatchEvent(51, true);
        m.OnTouchStart(0, new Vector2(10, 10));
        Assert.Equal(1, starts);
        Assert.Empty(m.GestureDict[0].RaycastRes!);
    }
}
