/*
 * Runs a RopeBridge on a bare HeadlessHost and inspects the simulated points after stepping time.
 * Rope builds the object with its two end transforms, and the tests then check settling, following
 * a moved end, overstretching and a missing LineRenderer. Positions are compared in the rope
 * object's local space, with the start point at the origin.
 */
using System.Numerics;
using Engine;
using Game.Controllers;
using Xunit;

namespace Game.Tests.Controllers;

public class RopeBridgeTests
{
    /// <summary>
    /// The LineRenderer is added before the RopeBridge and both end points are assigned before any
    /// frame is stepped, so the first update finds a complete setup unless withLine is false.
    /// </summary>
    private static (HeadlessHost host, RopeBridge rope, Transform end) Rope(float endX, bool withLine = true)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("rope");
        if (withLine) obj.AddComponent<LineRenderer>();
        var start = new SceneObject("start");
        start.Transform.SetParent(obj.Transform, false);
        var end = new SceneObject("end");
        end.Transform.SetParent(obj.Transform, false);
        end.Transform.LocalPosition = new Vector3(endX, 0, 0);
        var rope = obj.AddComponent<RopeBridge>();
        rope.StartPoint = start.Transform;
        rope.EndPoint = end.Transform;
        return (host, rope, end.Transform);
    }

    [Fact]
    public void ARopeBetweenCloseEndsSagsUnderGravityAndSettles()
    {
        var (host, rope, _) = Rope(1);
        host.StepSeconds(20);
        // ToArray takes a snapshot. A lazy Select would be evaluated after the next second of
        // simulation and compare the rope with itself.
        var a = rope.ropeSegments.Select(s => s.posNow).ToArray();
        host.StepSeconds(1);
        var b = rope.ropeSegments.Select(s => s.posNow).ToArray();
        Assert.True(a.Zip(b).All(p => Vector2.Distance(p.First, p.Second) < 0.01f), "still swinging");
        Assert.Equal(Vector2.Zero, b[0]);
        // The ends are just 1 apart, so most of the rope is slack and has to hang well below them.
        Assert.True(b.Min(p => p.Y) < -3f, "no sag");
        var line = rope.lineRenderer!;
        Assert.False(line.UseWorldSpace);
        Assert.Equal(35, line.PositionCount);
        // Index 17 is the middle of 35 points (0 to 34). The line takes the simulated point
        // unchanged, which fits the local space checked above.
        Assert.Equal(new Vector3(b[17], 0), line.GetPosition(17));
        Assert.Equal(0.1f, line.StartWidth);
    }

    [Fact]
    public void MovingTheEndDragsTheRopesEndAtOnceAndTheRestFollows()
    {
        var (host, rope, end) = Rope(1);
        host.StepSeconds(10);
        var middle = rope.ropeSegments[17].posNow;
        end.LocalPosition = new Vector3(3, 1, 0);
        host.StepSeconds(0.02f);
        // the last pair's correction has the final word, so the end sits near its point, not on it
        var gap = Vector2.Distance(new Vector2(3, 1), rope.ropeSegments[^1].posNow);
        // One segment length is the tolerance.
        Assert.True(gap < rope.ropeSegLen, gap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.StepSeconds(5);
        Assert.True(Vector2.Distance(middle, rope.ropeSegments[17].posNow) > 0.2f);
        Assert.Equal(Vector2.Zero, rope.ropeSegments[0].posNow);
    }

    [Fact]
    public void EndsBeyondTheRopesLengthStretchItWithoutBreakingTheNumbers()
    {
        var (host, rope, _) = Rope(12);
        host.StepSeconds(5);
        Assert.All(rope.ropeSegments, s => Assert.True(float.IsFinite(s.posNow.X) && float.IsFinite(s.posNow.Y)));
        Assert.Equal(Vector2.Zero, rope.ropeSegments[0].posNow);
        // The end falls short of its point at x = 12, but must still be pulled out past 8.
        Assert.True(rope.ropeSegments[^1].posNow.X > 8f);
    }

    [Fact]
    public void ARopeWithoutItsLineStopsWithOneErrorAndNothingElseBreaks()
    {
        var errors = new List<string>();
        var (host, rope, _) = Rope(1, withLine: false);
        Action<string, string, LogLevel> hook = (msg, _, level) => { if (level >= LogLevel.Error) errors.Add(msg); };
        Log.MessageReceived += hook;
        // The log event is static, so the hook is removed even when stepping throws; otherwise it
        // would go on collecting from other tests.
        try { host.StepSeconds(1); }
        finally { Log.MessageReceived -= hook; }
        // The component disables itself, which is why a whole second of frames yields one error
        // and not one per frame.
        Assert.False(rope.Enabled);
        Assert.Single(errors, e => e.Contains("rope"));
    }
}
