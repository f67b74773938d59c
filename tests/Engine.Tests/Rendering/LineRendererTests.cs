/*
 * Builds a scene with one camera and one line, steps it, and checks the corners of the quads that
 * the line turns into on screen. Make supplies the host and the line; a test then shapes the line
 * and has to step the host before it reads LastDrawList.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class LineRendererTests
{
    private static (HeadlessHost host, LineRenderer line) Make()
    {
        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        return (host, line);
    }

    [Fact]
    public void LocalSpaceLineFollowsItsObjectAndTapersAlongItsLength()
    {
        var (host, line) = Make();
        line.UseWorldSpace = false;
        line.StartWidth = 0.2f;
        line.EndWidth = 0f;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        line.Transform.LocalPosition = new Vector3(1, 1, 0);
        host.Step();
        var q = host.LastDrawList.Passes[0].Quads.Single();
        // 100 px per unit, screen centre (960, 540): starts 20 px wide at (1060, 640), ends in a point at (1260, 640)
        Assert.Equal(new Vector2(1060, 630), q.P0);
        Assert.Equal(new Vector2(1060, 650), q.P3);
        Assert.Equal(new Vector2(1260, 640), q.P1);
        Assert.Equal(new Vector2(1260, 640), q.P2);

        // In world space the object's (1, 1) offset no longer counts: the line starts at (960,
        // 540), and half of its 20 px width puts P0 at y 530.
        line.UseWorldSpace = true;
        host.Step();
        Assert.Equal(new Vector2(960, 530), host.LastDrawList.Passes[0].Quads.Single().P0);
    }

    [Fact]
    public void BentLineJoinsItsSegments()
    {
        var (host, line) = Make();
        line.StartWidth = line.EndWidth = 0.2f;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        line.SortingOrder = 3;
        host.Step();
        var quads = host.LastDrawList.Passes[0].Quads;
        Assert.Equal(2, quads.Count);
        Assert.All(quads, q => Assert.Equal(3, q.SortingOrder));
        // the corner vertices are shared, and the outer one sits on the miter (1.1, -0.1)
        Assert.Equal(quads[0].P1, quads[1].P0);
        Assert.Equal(quads[0].P2, quads[1].P3);
        // The corner (1, 0) lies at (1060, 540); half the width, 0.1 units or 10 px, goes outwards
        // on both axes and gives (1070, 530).
        Assert.Equal(1070f, quads[0].P1.X, 3);
        Assert.Equal(530f, quads[0].P1.Y, 3);
    }

    [Fact]
    public void FewerThanTwoPointsDrawNothing()
    {
        var (host, line) = Make();
        // One point makes no segment, and it leaves 0 as the one valid index, so SetPosition(1)
        // throws.
        line.PositionCount = 1;
        host.Step();
        Assert.Empty(host.LastDrawList.Passes[0].Quads);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.One));
    }
}
