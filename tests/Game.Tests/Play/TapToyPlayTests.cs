using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Scene;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// The animated tap toys played from the built bundles with a finger on the screen where they are drawn: the
/// dormitory's robot waves once, the headquarters' fan spins until tapped again, and the machine room's gear machine
/// turns all its parts together; beside it the gauges and the generator's steam move by themselves, and the lever
/// stands in its cover.
/// </summary>
public sealed class TapToyPlayTests : IDisposable
{
    private readonly ScenePlay _play = new("taptoys");
    private readonly HeadlessHost _host;

    public TapToyPlayTests() => _host = _play.Host;

    public void Dispose() => _play.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;

    private void LookAt(float x) => PlayKit.LookAt(_host, x);

    private void Tap(Collider2D c)
    {
        var at = PlayKit.ScreenOf(c);
        Assert.InRange(at.X, 0f, 1920f);
        Assert.InRange(at.Y, 0f, 1080f);
        _host.Tap(at);
        _host.Step(2);
    }

    /// <summary>A unit of the current scene, with or without behaviours.</summary>
    private static IVunuUnit Built(int id) => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    private static float Turn(Armature a, string bone) => a.GetBone(bone)!.Rotation;

    /// <summary>The bone's angle changes from one frame to the next: the part is visibly moving.</summary>
    private bool Moves(Armature a, string bone)
    {
        var before = Turn(a, bone);
        _host.Step(3);
        return MathF.Abs(Turn(a, bone) - before) > 0.5f;
    }

    [Fact]
    public void TheDormitoryRobotWavesOncePerTapAndGoesBackToIdle()
    {
        PlayKit.OpenScene(_host, 16);
        var robot = PlayKit.Unit(16180);
        var toy = PlayKit.Layer<VunuClickableDBAnimChange>(16180);
        var arm = ((ArmatureView)robot.UnitView).Armature!;
        LookAt(robot.UnitView.TrsVunu!.Position.X);
        Assert.Equal("idle", arm.LastAnimationName);
        Assert.Equal(16003, toy.clickAudioId);

        Tap(robot.UnitView.VunuObj!.GetComponent<Collider2D>()!);
        Assert.Equal("wave", arm.LastAnimationName);
        _host.Step(10);
        Assert.True(Turn(arm, "arm_r") > 20f, "the arm does not go up");
        Assert.True(_host.StepUntil(() => arm.LastAnimationName == "idle", 60 * 3), "the robot did not go back to idle");
        _host.Step(20);
        Assert.InRange(Turn(arm, "arm_r"), -1f, 1f);

        // a tap beside it is not its own
        var beside = PlayKit.ScreenOf(robot.UnitView.TrsVunu!.Position + new Vector3(-2.2f, -0.5f, 0f));
        _host.Tap(beside);
        _host.Step(2);
        Assert.Equal("idle", arm.LastAnimationName);
    }

    [Fact]
    public void TheHeadquartersFanSpinsFromOneTapToTheNext()
    {
        PlayKit.OpenScene(_host, 11);
        var fan = PlayKit.Unit(11171);
        var toy = PlayKit.Layer<VunuClickableDBAnimInfiniteChange>(11171);
        var a = ((ArmatureView)fan.UnitView).Armature!;
        LookAt(fan.UnitView.TrsVunu!.Position.X);
        var hit = fan.UnitView.VunuObj!.GetComponent<Collider2D>()!;
        Assert.Equal("idle", a.LastAnimationName);
        Assert.False(Moves(a, "blades"));

        Tap(hit);
        Assert.Equal("spin", a.LastAnimationName);
        _host.StepSeconds(3f);
        Assert.True(Moves(a, "blades"), "the blades stopped turning");
        Assert.Equal("spin", a.LastAnimationName);
        Assert.NotNull(toy.animClip);

        Tap(hit);
        Assert.Equal("idle", a.LastAnimationName);
        Assert.Null(toy.animClip);
        _host.Step(20);
        Assert.False(Moves(a, "blades"));
    }

    [Fact]
    public void TheGearMachineTurnsAllItsPartsTogetherAndTheRoomMovesBeside()
    {
        PlayKit.OpenScene(_host, 14);
        var machine = PlayKit.Unit(14012);
        var steamUnit = Built(14014);
        var toy = PlayKit.Layer<VunuClickableAllDBAnimsChange>(14012);
        var parts = ((VunuCombineView)machine.UnitView).Armatures.Select(x => x!).ToList();
        Assert.Equal(3, parts.Count);
        LookAt(machine.UnitView.TrsVunu!.Position.X);
        Assert.All(parts, p => Assert.Equal("idle", p.LastAnimationName));

        Tap(toy.Colliders[0]);
        Assert.All(parts, p => Assert.Equal("hd", p.LastAnimationName));
        Assert.NotNull(toy.clickClip);
        _host.Step(5);
        Assert.True(Moves(parts[0], "gear") && Moves(parts[1], "gear"), "the gears do not turn");
        var rod = parts[2].GetBone("rod")!;
        var heights = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            _host.Step(1);
            heights.Add(rod.Y);
        }
        Assert.True(heights.Max() - heights.Min() > 0.2f, "the piston does not move");
        // the template's own animation hook plays the same animation on the piston
        Assert.Same(parts[2], machine.UnitView.VunuObj!.GetComponent<CharacterAnimationState>()!.animator);

        Tap(toy.Colliders[0]);
        Assert.All(parts, p => Assert.Equal("idle", p.LastAnimationName));
        Assert.Null(toy.clickClip);

        var gauges = (ArmaturesView)Built(14013).UnitView;
        Assert.Equal(2, gauges.Armatures.Length);
        Assert.All(gauges.Armatures, g => Assert.True(Moves(g, "needle"), "a gauge needle stands still"));
        var steam = ((ParticleView)steamUnit.UnitView).Particle!;
        // the lever beside them draws its cover over its masked handle
        var lever = Assert.IsType<MachineRoomDragHandleView>(PlayKit.Unit(14004).UnitView);
        Assert.True(lever.spCover!.SortingOrder > lever.SpMask!.FrontSortingOrder && lever.SpMask.FrontSortingOrder > lever.spHandle!.SortingOrder,
            "the lever's cover is not drawn over its masked handle");
        Assert.True(_host.StepUntil(() => steam.ParticleCount > 0, 60 * 2), "the generator lets off no steam");
    }
}
