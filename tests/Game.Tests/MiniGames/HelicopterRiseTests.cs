using System.Numerics;
using Engine;
using Game.MiniGames;

namespace Game.Tests.MiniGames;

/// <summary>The helicopter's rise on a bare physics stage, started at each phase of frames against the fixed step.</summary>
public sealed class HelicopterRiseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheRiseEndsAtTheFlyingHeightWhicheverFrameItStartsOn(int framesBefore)
    {
        // six frames of 1/60 s hold five steps of 0.02 s, so one frame in six has no physics step
        var host = new HeadlessHost();
        var stage = new SceneObject("stage").AddComponent<PhysicsStage>();
        var heli = new SceneObject("helicopter", stage.Transform);
        heli.Transform.Position = new Vector3(0f, -20f, 0f);
        heli.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 2f);
        heli.AddComponent<Rigidbody2D>().GravityScale = 0f;
        host.Step(2 + framesBefore);
        var item = new HelicopterItem(heli, 1f);
        Assert.Equal(-6f, item.StartDrivePos.Y, 4);
        host.World.Routines.Start(null, item.MoveToDrivePos());
        host.Step();
        Assert.True(item.IsRising);
        var frames = 1;
        while (item.IsRising && frames < 300) { host.Step(); frames++; }
        Assert.InRange(frames, 218, 220);
        Assert.Equal(-6f, item.Rigid.Position.Y, 4);
        Assert.Equal(-6f, heli.Transform.Position.Y, 4);
        host.Step(3);
        Assert.Equal(-6f, item.Rigid.Position.Y, 4); // the height is held from here on
    }
}
