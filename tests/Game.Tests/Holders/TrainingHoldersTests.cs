/*
 * Exercises two training holders through simulated drags: a double bar that seats units on three
 * plates, and a pad that bounces the unit put on it. Bar loads a scene with a chosen number of
 * listed units and Seat drops one of them at a given x, so the bar tests differ only in their
 * drops and checks. The pad test builds its own scene and follows the unit's local height step by
 * step. xUnit creates the class anew for each case, so no rig is shared between them.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Behaviours;

namespace Game.Tests.Holders;

public class TrainingHoldersTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>A bar at the origin, 4 wide, with three plates at x -1, 0 and 1.</summary>
    private const string BarTemplate = """
    { "name": "bar", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [4, 1] } ] },
        { "name": "back", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "back_lines", "children": [
          { "name": "a", "components": [ { "type": "SpriteAnimator" } ], "children": [ { "name": "plate", "position": [-1, 0, 0] } ] },
          { "name": "b", "components": [ { "type": "SpriteAnimator" } ], "children": [ { "name": "plate", "position": [0, 0, 0] } ] },
          { "name": "c", "components": [ { "type": "SpriteAnimator" } ], "children": [ { "name": "plate", "position": [1, 0, 0] } ] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] },
        { "name": "front_lines", "children": [ { "name": "d", "components": [ { "type": "SpriteAnimator" }, { "type": "SpriteRenderer" } ] } ] },
        { "name": "front", "components": [ { "type": "SpriteRenderer" } ] } ] }
    """;

    /// <summary>
    /// Lists units 13010 onwards as valid and parks each at x -6 with its index as y; four items
    /// give 13010 to 13013. Unit 13009 is in the scene but off the list, for the refusal check. The
    /// rows must be in place before Load, which builds the scene from them.
    /// </summary>
    private VunuHolderTrainningfieldDoubleBar Bar(int items)
    {
        var row = _r.W.Holder(13001, "0;0", areas: new() { 2 }, template: BarTemplate, kind: EHolderType.TrainningField_DoubleBar);
        row.validUnitIds = Enumerable.Range(0, items).Select(i => (13010 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";2").ToList();
        for (var i = 0; i < items; i++) _r.W.ItemRow(13010 + i, areas: new() { 2 }, pos: FormattableString.Invariant($"-6;{i}"));
        _r.W.ItemRow(13009, areas: new() { 2 }, pos: "-7;0");
        _r.W.Load();
        return _r.Layer<VunuHolderTrainningfieldDoubleBar>(13001);
    }

    /// <summary>
    /// The trigger is 4 wide and 1 high round the origin, so a drop at y 0.2 lands on it for any x
    /// between -2 and 2.
    /// </summary>
    private void Seat(int unitId, float x) => _r.W.Drag(_r.W.Unit(unitId), new Vector3(x, 0.2f, 10));

    /// <summary>
    /// Plates 0, 1 and 2 stand at x -1, 0 and 1. A drop at -0.5 is 0.5 from both plate 0 and plate
    /// 1, and 1 is expected. From 0.1 the distances are 1.1, 0.1 and 0.9, so three such drops fill
    /// 1, then 2, then 0.
    /// </summary>
    public static TheoryData<string, float[], int[]> PlateCases => new()
    {
        // case, drop x of each unit in turn, plate each takes
        { "nearest", new[] { 0.3f }, new[] { 1 } },
        { "a tie goes to the later plate", new[] { -0.5f }, new[] { 1 } },
        { "taken plates are skipped", new[] { 0.1f, 0.1f, 0.1f }, new[] { 1, 2, 0 } },
        { "beyond the last plate", new[] { 1.9f }, new[] { 2 } },
    };

    [Theory]
    [MemberData(nameof(PlateCases))]
    public void AUnitTakesTheNearestFreePlate(string name, float[] drops, int[] plates)
    {
        var bar = Bar(drops.Length);
        // All units are seated before any is checked, so a later drop that moved an earlier unit
        // would show.
        for (var i = 0; i < drops.Length; i++) Seat(13010 + i, drops[i]);
        for (var i = 0; i < drops.Length; i++)
        {
            var unit = _r.W.Unit(13010 + i);
            Assert.Equal(plates[i], bar.SeatedPlates[unit.UnitIndex]);
            // The unit becomes a child of its plate at local zero, so it sits on the plate and not
            // where it was dropped.
            Assert.Same(bar.allPlates[plates[i]], unit.UnitView.TrsVunu!.Parent);
            Assert.Equal(Vector3.Zero, unit.UnitView.TrsVunu.LocalPosition);
        }
        _ = name;
    }

    [Fact]
    public void TheBarShakesWhileAnybodySitsAndRefusesUnlistedUnitsAndOnceEveryPlateIsTaken()
    {
        // Four listed units for three plates: the last can be refused only because no plate is
        // free.
        var bar = Bar(4);
        // Three animators come from the back lines and one from the front line.
        Assert.Equal(4, bar.animators.Count);
        Assert.Equal(VunuHolderTrainningfieldDoubleBar.EPlayState.Idle, bar.playState);

        Seat(13010, 0);
        Assert.All(bar.animators, a => Assert.True(a.HasTrigger("bubble")));
        Assert.Equal(new[] { VunuHolderTrainningfieldDoubleBar.SHAKE_SOUND }, _r.Loops);
        // Cleared by hand, so that a second seating which set the trigger again would be caught.
        foreach (var a in bar.animators) a.ResetTrigger("bubble");
        Seat(13011, 0);
        Assert.All(bar.animators, a => Assert.False(a.HasTrigger("bubble")));
        Assert.Single(_r.Loops);

        Seat(13009, 0); // not listed
        Assert.Null(_r.W.PlacerOf(13009).PlacerHolder);
        Seat(13012, 0);
        Seat(13013, 0); // three plates only
        Assert.Null(_r.W.PlacerOf(13013).PlacerHolder);
        Assert.Equal(3, bar.SeatedPlates.Count);

        // x -6 lies outside the trigger, so these drags take units off the bar. With one of three
        // still seated the bar keeps shaking.
        _r.W.Drag(_r.W.Unit(13010), new Vector3(-6, 3, 10));
        _r.W.Drag(_r.W.Unit(13011), new Vector3(-6, 4, 10));
        Assert.Equal(VunuHolderTrainningfieldDoubleBar.EPlayState.Bubble, bar.playState);
        Assert.Single(_r.Loops);
        // A reset with a unit still seated must neither stop the loop nor start a second one.
        _r.W.Unit(13001).StateReset();
        Assert.Single(_r.Loops);
        _r.W.Drag(_r.W.Unit(13012), new Vector3(-6, 5, 10));
        Assert.Equal(VunuHolderTrainningfieldDoubleBar.EPlayState.Idle, bar.playState);
        Assert.All(bar.animators, a => Assert.True(a.HasTrigger("idle")));
        Assert.Empty(_r.Loops);
    }

    [Fact]
    public void TheBarDrawsSeatedUnitsBetweenItsBackAndFront()
    {
        var bar = Bar(1);
        Seat(13010, 0);
        var view = bar.UnitView.TrsVunu!;
        int Order(string path) => view.Find(path)!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        var seated = _r.W.Unit(13010).UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        // The comparisons are strict, since equal orders would leave it open which sprite is drawn
        // on top.
        Assert.True(Order("back") < seated && seated < Order("front") && Order("front") < Order("front_lines/d"),
            $"back {Order("back")}, unit {seated}, front {Order("front")}, front line {Order("front_lines/d")}");
        Assert.Equal(Order("front_lines/d"), bar.RenderOrder.OrderMax);
    }

    private const string PadTemplate = """
    { "name": "pad", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    [Fact]
    public void AUnitBouncesUntilPickedOffAndStaysWhereItWasPicked()
    {
        _r.W.Holder(13002, "0;0", areas: new() { 2 }, template: PadTemplate, kind: EHolderType.Bouncing);
        _r.W.ItemRow(13010, areas: new() { 2 }, pos: "-5;0");
        _r.W.Load();
        var pad = _r.Layer<VunuHolderBouncing>(13002);
        var t = _r.W.Unit(13010).UnitView.TrsVunu!;
        _r.W.Drag(_r.W.Unit(13010), new Vector3(0, 0, 10));
        // The local height right after the drop is the foot of the bounce, and the later heights
        // are measured from it.
        var h = t.LocalPosition.Y;

        var low = float.MaxValue;
        var high = float.MinValue;
        // The run has to span a whole bounce, so that low and high catch both turning points.
        for (var i = 0; i < 120; i++)
        {
            _r.Step();
            low = MathF.Min(low, t.LocalPosition.Y);
            high = MathF.Max(high, t.LocalPosition.Y);
        }
        Assert.Equal(h + 2.5f, high, 2);
        Assert.Equal(h, low, 2);
        _r.Seconds(0.4f);
        Assert.True(t.LocalPosition.Y > h + 1f, "it goes on bouncing");
        // No in-scene panel is on top in this scene, so it bounces silently.
        Assert.DoesNotContain(VunuHolderBouncing.BOUNCE_SOUND, _r.C.Played);
        // The reset leaves the bounce running: exactly one animation exists, in whichever list
        // matches its direction at that moment.
        _r.W.Unit(13002).StateReset();
        Assert.Single(pad.BounceUpAnims.Concat(pad.BounceDownAnims));

        // The pick-up is sent as a bare event instead of a drag, so no finger moves the unit and
        // any movement in the next second could only come from a bounce still running.
        _r.C.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_PLACER_FROM_HOLDER, new DKValue<VunuIndex, VunuIndex>(_r.W.Unit(13010).UnitIndex, pad.UnitIndex));
        var picked = t.Position;
        _r.Seconds(1f);
        Assert.Equal(picked, t.Position);
        Assert.Empty(pad.BounceUpAnims);
        Assert.Empty(pad.BounceDownAnims);
    }
}
