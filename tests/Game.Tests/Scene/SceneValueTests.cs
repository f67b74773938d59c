/*
 * Tests the small value types and the plane geometry behind scene interaction, without a world or
 * fixture. The first tests cover index numbering, order ranges and gesture copies; the others give
 * segments and polygons with known answers to VunuInteractUtils.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Scene;

public class SceneValueTests
{
    [Fact]
    public void IndexesCountUpAndRangesTakeMinThenMax()
    {
        var a = VunuIndex.CreateNew();
        var b = new VunuIndex(99);
        // The 99 passed in does not become the InstanceID; both ways of making an index draw from
        // one running counter.
        Assert.Equal(a.InstanceID + 1, b.InstanceID);
        Assert.True(a.InstanceID > 0);
        Assert.True(default(VunuIndex).IsDefault);

        var r = new VunuRenderOrder(5, 9);
        Assert.Equal((5, 9), (r.OrderMin, r.OrderMax));
        Assert.Equal((-1, -1), (VunuRenderOrder.RenderDefault.OrderMin, VunuRenderOrder.RenderDefault.OrderMax));
    }

    [Fact]
    public void GestureCloneCopiesTheListNotItsIdentity()
    {
        var g = new VunuGesture { FingerIndex = 2, ScreenPos = new Vector2(3, 4) };
        var c = g.Clone();
        // RaycastRes was not set on the source, and the clone still gets an empty list that
        // callers can use without a null check.
        Assert.NotNull(c.RaycastRes);
        Assert.Empty(c.RaycastRes!);
        Assert.Equal(2, c.FingerIndex);

        g.RaycastRes = new() { new DKValue<VunuIndex, RaycastHit2D>(VunuIndex.CreateNew(), default) };
        var d = g.Clone();
        // Emptying the clone's list must leave the source's entry in place, which fails if both
        // share one list.
        d.RaycastRes!.Clear();
        Assert.Single(g.RaycastRes);
    }

    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, false)]
    [InlineData(0, 0, 1, 1, 1, 1, 2, 0, false)]   // touching at an end point
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, false)]   // collinear overlap
    public void SegmentCrossing(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool cross)
    {
        Vector2 a = new(ax, ay), b = new(bx, by), c = new(cx, cy), d = new(dx, dy);
        // Both methods run on the same data because they must agree: only a proper crossing inside
        // both segments counts.
        Assert.Equal(cross, VunuInteractUtils.IsLineSegmentCross(a, b, c, d));
        Assert.Equal(cross, VunuInteractUtils.GetCrossPoint(a, b, c, d, out _));
    }

    [Fact]
    public void CrossPointAndPolygon()
    {
        Assert.True(VunuInteractUtils.GetCrossPoint(new(0, 0), new(2, 2), new(0, 2), new(2, 0), out var t));
        Assert.Equal(new Vector2(1, 1), t);
        // a vertical probe from far above to far below, as the dropper catcher casts it
        Assert.True(VunuInteractUtils.GetCrossPoint(new(0.5f, 100), new(0.5f, -100), new(-1, 0), new(3, 2), out t));
        // The other segment rises 2 over a width of 4, so at x = 0.5 it has climbed 1.5 * 0.5 =
        // 0.75.
        Assert.Equal(0.75f, t.Y, 4);

        var square = new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) };
        Assert.True(VunuInteractUtils.IsPointInPolygon(new(1, 1), square));
        Assert.False(VunuInteractUtils.IsPointInPolygon(new(3, 1), square));
        // Two points enclose no area, so the answer is false even though (1, 1) lies on the line
        // between them.
        Assert.False(VunuInteractUtils.IsPointInPolygon(new(1, 1), new Vector2[] { new(0, 0), new(2, 2) }));
    }
}
