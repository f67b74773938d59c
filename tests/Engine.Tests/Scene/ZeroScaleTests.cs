/*
 * Checks that transforms and screen queries stay well defined when a scale axis is zero and the
 * matrix has no inverse. One test writes a child's world position back through a flattened parent,
 * the other asks the rectangle queries of RectUtility about a box under a flattened holder.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;

namespace Engine.Tests.Scene;

public class ZeroScaleTests
{
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void ChildrenOfAFlatTransformKeepTheirLocalPlaceOnTheAxesLeft(float sx, float sy, float sz)
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(298, 200, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var flat = new SceneObject("flat", parent).Transform;
        flat.LocalPosition = new Vector3(1, 2, 0);
        flat.LocalScale = new Vector3(sx, sy, sz);
        var child = new SceneObject("child", flat).Transform;
        child.LocalPosition = new Vector3(3, 2, 0);

        // writing the world position back (a reparent or a world tween does this) keeps every axis that has a scale
        child.Position = child.Position;
        // A zero axis loses its coordinate, which comes back as 0. With scale (0, 1, 1), local (3,
        // 2) lands at world (294, 201), from which y = 2 can be recovered but x cannot.
        var expected = new Vector3(sx == 0 ? 0 : 3, sy == 0 ? 0 : 2, 0);
        // A NaN from dividing by the zero scale would fail here as well.
        Assert.True(Vector3.Distance(expected, child.LocalPosition) < 1e-3f, $"local {child.LocalPosition}");
        Assert.True(Vector3.Distance(child.Position, child.Transform.TransformPoint(Vector3.Zero)) < 1e-3f);
    }

    [Fact]
    public void RectQueriesUnderAZeroScaleAnswerFalse()
    {
        var f = new UiFixture();
        var holder = UiFixture.Node("holder", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var box = UiFixture.Node("box", holder, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var centre = new Vector2(960, 540);
        // Confirms a hit at normal scale first, so the false answers below come from the scale
        // alone.
        Assert.True(RectUtility.RectangleContainsScreenPoint(box, centre, f.Camera));

        foreach (var scale in new[] { new Vector3(0, 1, 1), new Vector3(1, 0, 1), Vector3.Zero })
        {
            holder.LocalScale = scale;
            Assert.False(RectUtility.RectangleContainsScreenPoint(box, centre, f.Camera));
            Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(box, centre, f.Camera, out _));
            Assert.False(RectUtility.ScreenPointToWorldPointInRectangle(box, centre, f.Camera, out _));
        }

        // flat only in depth it is still a whole rect on the screen
        holder.LocalScale = new Vector3(1, 1, 0);
        // One canvas unit covers one screen pixel here, so an offset of (30, 20) from the centre
        // is also the local point.
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(box, centre + new Vector2(30, 20), f.Camera, out var local));
        Assert.True(Vector2.Distance(new Vector2(30, 20), local) < 0.01f, $"local {local}");
        Assert.True(RectUtility.RectangleContainsScreenPoint(box, centre, f.Camera));
    }
}
