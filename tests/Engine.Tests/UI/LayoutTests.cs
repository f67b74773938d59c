using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutTests
{
    public static TheoryData<int, float, float, float, float, float, float> Screens => new()
    {
        // width, match, expected scale, top-right box x0, y0, stretched bar width, bar y0
        { 1920, 1f, 1f, 1710f, 960f, 1880f, 20f },
        { 2400, 1f, 1f, 2190f, 960f, 2360f, 20f },
        // fitting the width at 2400 wide: 1.25 px per unit, the canvas is 1920 × 864 units
        { 2400, 0f, 1.25f, 2400f - 1.25f * 210f, 1080f - 1.25f * 120f, 2400f - 1.25f * 40f, 1.25f * 20f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivotsFollowTheScaledCanvas(int width, float match, float scale, float boxX, float boxY, float barW, float barY)
    {
        var f = new UiFixture(width, 1080, match);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(width, 1080) / scale, f.Root.SizeDelta);

        // anchored to the top-right corner by its own top-right corner
        var box = UiFixture.Node("box", f.Root, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(200, 100));
        box.SceneObject.AddComponent<Image>();
        // stretched along the bottom with 20-unit margins, 60 tall
        var bar = UiFixture.Node("bar", f.Root, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 60));

        var r = box.ScreenRect(f.Camera);
        Assert.Equal(boxX, r.X, 2);
        Assert.Equal(boxY, r.Y, 2);
        Assert.Equal(200 * scale, r.Width, 2);
        Assert.Equal(100 * scale, r.Height, 2);
        var b = bar.ScreenRect(f.Camera);
        Assert.Equal(barW, b.Width, 2);
        Assert.Equal(barY, b.Y, 2);
        Assert.Equal(width / 2f, b.Center.X, 2);
        Assert.Equal(new Vector2(20, 20), bar.OffsetMin);

        // the drawn quad is where the rect is
        f.Host.Step();
        var q = f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Single(q => q.Source!.SceneObject.Name == "box");
        Assert.Equal(boxX, q.P0.X, 2);
        Assert.Equal(boxY + 100 * scale, q.P2.Y, 2);

        // screen → local and contains, through the camera
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(box, r.Center, f.Camera, out var local));
        Assert.Equal(-100f, local.X, 2);
        Assert.Equal(-50f, local.Y, 2);
        Assert.True(RectUtility.RectangleContainsScreenPoint(box, r.Center, f.Camera));
        Assert.False(RectUtility.RectangleContainsScreenPoint(box, new Vector2(r.X - 2, r.Y), f.Camera));
    }

    [Fact]
    public void OffsetsAndPositionsRoundTrip()
    {
        var f = new UiFixture();
        var panel = UiFixture.Node("panel", f.Root, new Vector2(0.25f, 0), new Vector2(0.75f, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        panel.OffsetMin = new Vector2(10, 30);
        panel.OffsetMax = new Vector2(-10, -30);
        Assert.Equal(new Vector2(940, 1020), panel.Size);
        Assert.Equal(new Vector2(10, 30), panel.OffsetMin);
        Assert.Equal(new Vector2(-10, -30), panel.OffsetMax);

        // a world position set on a rect keeps the world point, whatever the anchors
        var child = UiFixture.Node("c", panel, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var target = f.Root.TransformPoint(new Vector3(123, -45, 0));
        child.Position = target;
        Assert.True(Vector3.Distance(target, child.Position) < 1e-3f);
        var lp = child.LocalPosition;
        child.LocalPosition = lp;
        Assert.True(Vector3.Distance(target, child.Position) < 1e-3f);

        // re-parenting with keepWorld keeps the place
        var other = UiFixture.Node("o", f.Root, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(-300, -300), new Vector2(50, 50));
        child.SetParent(other, keepWorld: true);
        Assert.True(Vector3.Distance(target, child.Position) < 1e-3f);
    }
}
