/*
 * Checks the dropper layer: choosing a catcher, falling, bouncing, landing with one sound, and
 * leaving the catcher on a pick-up or disposal. Most tests place a unit by hand and dispatch the
 * drop event, then step the host so that the drop routine can run, since nothing moves without
 * steps. Results are read from the dropper, from the catcher's ContainedUnits and from the fake
 * sound channels. Heights follow from the floor templates, whose top edge is the landing height
 * for a unit above them.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Behaviours;

public class DropperTests : IDisposable
{
    private readonly DragDropKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Starts a drop without any drag before it, so the fall begins wherever Put left the unit.
    /// </summary>
    private void Drop(IVunuUnit u) =>
        _k.F.Bus.dispatchEvent((int)EGameEvent.UNIT_PLACE_INVALID_TRY_TO_DROP, u.UnitIndex);

    /// <summary>A floor whose top edge is at y -3 and a cup that can fall onto it.</summary>
    private (IVunuUnit cup, VunuDropperDecorator dropper, VunuDropperCatcherBehaviourDecoratorBase floor) CupOverFloor()
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-10, -4, 10, -3));
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        _k.Load(11090, 11012);
        return (_k.Unit(11012), _k.Layer<VunuDropperDecorator>(11012), _k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(11090));
    }

    /// <summary>
    /// Sets the world position with z 10, the depth the tests expect to find unchanged after a
    /// landing.
    /// </summary>
    private static void Put(IVunuUnit u, float x, float y) => u.UnitView.TrsVunu!.Position = new Vector3(x, y, 10);

    [Fact]
    public void ADropOntoNothingFallsToTheNearestCatcherBouncesAndLandsOnce()
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-10, -4, 10, -3));     // floor: top edge at y -3
        _k.Floor(11091, DragDropKit.FloorTemplate(20, 2, 30, 3));        // a shelf far to the right
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        _k.Load(11090, 11091, 11012);
        var cup = _k.Unit(11012);
        var dropper = _k.Layer<VunuDropperDecorator>(11012);
        var floor = _k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(11090);
        // The shelf's nearest corner, (20, 2), is about 19 units away against 4 for the floor, so
        // the floor must be chosen.
        Put(cup, 1, 1);                                                   // 4 units above the floor

        Drop(cup);
        _k.F.Host.Step(2);
        // The unit joins its catcher at the start of the fall: after two frames it is already
        // listed there and hangs under the landing area, long before it touches down.
        Assert.Same(floor, dropper.DropperCatcher);
        Assert.True(floor.ContainedUnits.ContainsKey(cup.UnitIndex));
        Assert.Same(floor.DropperHolderArea!.Transform, cup.UnitView.TrsVunu!.Parent);
        Assert.False(dropper.IsStoredInSceneUnits);

        // the fall of 4 units takes 0.5 s; the bounce rises 0.8 and comes back
        var maxAfterLanding = float.NegativeInfinity;
        var landed = false;
        // Steps one frame at a time to catch the top of the bounce. The limit of 60 keeps a
        // routine that never ends from hanging the test; the null check after the loop then fails.
        for (var i = 0; i < 60 && dropper.DropRoutine is not null; i++)
        {
            _k.F.Host.Step();
            var y = DragDropKit.WorldPos(cup).Y;
            // From process 2 on the first fall is over, so heights before that, which start at y
            // 1, do not spoil the maximum.
            if (dropper.RoutineProcess >= 2) landed = true;
            if (landed) maxAfterLanding = MathF.Max(maxAfterLanding, y);
        }
        Assert.True(landed);
        Assert.Null(dropper.DropRoutine);
        // The bounce tops out at -2.2, but frames may miss the exact peak, so anything from -2.5
        // up is accepted.
        Assert.InRange(maxAfterLanding, -3f + 0.5f, -3f + 0.8f + 1e-3f);
        Assert.Equal(new Vector3(1, -3, 10), DragDropKit.WorldPos(cup), new Vec3Tolerance(1e-3f));
        // the landing sound (id 4) played once
        Assert.Single(Core.FakeChannel.All, c => c.Clip is "sfx/s4.wav");
    }

    /// <summary>
    /// Both orders are run because with one alone the choice could also come from the row id or
    /// from preferring the floor below.
    /// </summary>
    [Theory]
    [InlineData(11090, 11091)]
    [InlineData(11091, 11090)]
    public void OfTwoCatchersAtTheSameDistanceTheFirstRegisteredIsChosen(int first, int second)
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-10, -4, 10, -3));     // top edge 3 below the cup
        _k.Floor(11091, DragDropKit.FloorTemplate(-10, 3, 10, 4));       // bottom edge 3 above it
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        var scene = _k.Load(first, second, 11012);
        var cup = _k.Unit(11012);
        Put(cup, 0, 0);
        var registered = scene.SceneDropperCatcher.Values.OfType<IVunuDropperCatcher>().ToList();
        Assert.Equal(2, registered.Count);
        // Asks for the choice directly, without a drop, so the cup stays at equal distance from
        // both.
        Assert.True(_k.Layer<VunuDropperDecorator>(11012).CanFindAValidDropperCatcher(out var chosen));
        Assert.Same(registered[0], chosen);
        // Ties the registered order back to the load order, which the check before does not prove
        // by itself.
        Assert.Same(_k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(first), chosen);
    }

    [Fact]
    public void WithNoCatcherTheUnitStaysWhereItWasLetGo()
    {
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        _k.Load(11012);
        var cup = _k.Unit(11012);
        Put(cup, 2, 3);
        Drop(cup);
        // Thirty frames would be enough for a fall to show; the position is compared exactly.
        _k.F.Host.Step(30);
        Assert.Equal(new Vector3(2, 3, 10), DragDropKit.WorldPos(cup));
        Assert.Null(_k.Layer<VunuDropperDecorator>(11012).DropperCatcher);
    }

    [Fact]
    public void APickUpMidFallStopsItLeavesTheCatcherAndPlaysNoMoreSound()
    {
        var (cup, dropper, floor) = CupOverFloor();
        Put(cup, 0, 1);
        Drop(cup);
        // Five frames leave the cup in the air, on its way down from y 1 to y -3.
        _k.F.Host.Step(5);
        var y = DragDropKit.WorldPos(cup).Y;

        // The pick-up is dispatched by hand; the dropper has to answer it by stopping its routine
        // and raising the 26 that tells the catcher to let go.
        _k.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, cup.UnitIndex);
        // Long enough for the rest of the fall, so a routine still running would change y or play
        // the landing sound.
        _k.F.Host.Step(40);
        Assert.Equal(y, DragDropKit.WorldPos(cup).Y);
        Assert.Null(dropper.DropRoutine);
        Assert.Null(dropper.DropperCatcher);
        Assert.False(floor.ContainedUnits.ContainsKey(cup.UnitIndex));
        Assert.Contains($"26 {cup.UnitIndex.InstanceID}", _k.Events);
        // Back under the scene's root, so the unit no longer moves along with the floor.
        Assert.Same(_k.F.Manager.CurScene!.VunuScene, cup.UnitView.TrsVunu!.Parent);
        Assert.DoesNotContain(Core.FakeChannel.All, c => c.Clip is "sfx/s4.wav");
    }

    [Fact]
    public void ADropStraightOntoTheLandingHeightStillLandsWithOneSound()
    {
        var (cup, dropper, _) = CupOverFloor();
        Put(cup, 0, 3);
        // This first drop is cut short after two frames, before it lands, so the single sound
        // counted at the end belongs to the second drop.
        Drop(cup);
        _k.F.Host.Step(2);
        Put(cup, 0, -3);   // the fall starts from here: every phase takes no time
        Drop(cup);
        // With no distance to fall, the routine still has to run through to its end and must not
        // hang on phases of zero length.
        Assert.True(_k.F.Host.StepUntil(() => dropper.DropRoutine is null, 30));
        Assert.Equal(-3f, DragDropKit.WorldPos(cup).Y, 3);
        Assert.Single(Core.FakeChannel.All, c => c.Clip is "sfx/s4.wav");
    }

    [Fact]
    public void ADisposedUnitLeavesItsCatcherAndADisposedCatcherIsNoLongerChosen()
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-10, -4, 10, -3));
        // This floor lies under the first one with its top at -8, so it is chosen only when the
        // upper floor is gone.
        _k.Floor(11091, DragDropKit.FloorTemplate(-10, -9, 10, -8));
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        _k.Item(11013, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        var scene = _k.Load(11090, 11091, 11012, 11013);
        var floor = _k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(11090);
        var cup = _k.Unit(11012);
        Put(cup, 0, 0);
        Drop(cup);
        // Enough frames to fall and finish the bounce, so the cup is at rest on the floor when it
        // is disposed.
        _k.F.Host.Step(60);
        Assert.True(floor.ContainedUnits.ContainsKey(cup.UnitIndex));
        _k.F.Manager.DiposeUnit(cup);
        Assert.Empty(floor.ContainedUnits);
        // Ordering again must work with the disposed cup no longer in the lists.
        scene.ReOrder(0, true);

        _k.F.Manager.DiposeUnit(_k.Unit(11090));
        var medal = _k.Unit(11013);
        Put(medal, 0, 0);
        Drop(medal);
        _k.F.Host.Step(60);
        // The medal starts 3 units above the old floor and 8 above the lower one; ending at -8
        // shows that the disposed catcher was passed over.
        Assert.Equal(-8f, DragDropKit.WorldPos(medal).Y, 3);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Largest difference allowed per component; a difference of exactly this size still counts as
    /// equal.
    /// </summary>
    private readonly float _eps;
    public Vec3Tolerance(float eps) => _eps = eps;
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= _eps && MathF.Abs(a.Y - b.Y) <= _eps && MathF.Abs(a.Z - b.Z) <= _eps;
    /// <summary>
    /// Vectors that compare equal must share a hash, and with a tolerance no hash of the components
    /// can promise that, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
