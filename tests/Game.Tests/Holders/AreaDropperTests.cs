/*
 * Checks the holder that lets a dropped unit fall onto a slanted landing line and bounce once.
 * Dropper builds the holder and its items from a template, Drop lets an item go at a point, and
 * the rig then steps time until the fall can be judged by position, FallStep and IsFalling. The
 * unit belongs to the holder as soon as it is let go; only its movement takes time. Further cases
 * cover interrupted falls, the plain trigger and a holder without a usable area.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Tests.Holders;

public class AreaDropperTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>A drop area 6 × 6 round the origin with its landing line from "min" to "max", and a plain trigger at x 4.</summary>
    private static string Template(Vector2 min, Vector2 max) => string.Format(CultureInfo.InvariantCulture, """
    {{ "name": "dropper", "children": [
        {{ "name": "droparea", "components": [ {{ "type": "BoxCollider2D", "size": [6, 6] }} ] }},
        {{ "name": "trigger", "position": [4, 0, 0], "components": [ {{ "type": "BoxCollider2D", "size": [1, 1] }} ] }},
        {{ "name": "min", "position": [{0}, {1}, 0] }},
        {{ "name": "max", "position": [{2}, {3}, 0] }},
        {{ "name": "holdRoot", "children": [ {{ "name": "polygon", "children": [ {{ "name": "area" }} ] }} ] }} ] }}
    """, min.X, min.Y, max.X, max.Y);

    /// <summary>
    /// The items wait at x -6, outside the area, which reaches from -3 to 3, so they are not over
    /// it before a test drops them. All rows have to be entered before Load.
    /// </summary>
    private VunuHolderAreaDropper Dropper(Vector2? min = null, Vector2? max = null, List<int>? areas = null, int items = 2)
    {
        _r.W.Holder(14001, "0;0", areas: areas ?? new() { 2 }, template: Template(min ?? new(-2, 0), max ?? new(2, 1)), kind: EHolderType.AreaDropperHolder);
        for (var i = 0; i < items; i++) _r.W.ItemRow(14010 + i, areas: new() { 0 }, pos: FormattableString.Invariant($"-6;{i}"));
        _r.W.Load();
        return _r.Layer<VunuHolderAreaDropper>(14001);
    }

    private Transform Item(int i) => _r.W.Unit(14010 + i).UnitView.TrsVunu!;

    private void Drop(int i, float x, float y) => _r.W.Drag(_r.W.Unit(14010 + i), new Vector3(x, y, 10));

    /// <summary>
    /// Inside the line the landing height is (x + 2) / 4, so x 1 gives 0.75; beyond an end both
    /// coordinates are those of that end. A unit let go below the line is brought up to it.
    /// </summary>
    public static TheoryData<string, float, float, float, float> LandingCases => new()
    {
        // case, drop x, drop y, landing x, landing y (line from (-2, 0) to (2, 1))
        { "above the line", 0, 2, 0, 0.5f },
        { "left of min", -2.8f, 1, -2, 0 },
        { "right of max", 2.9f, -2, 2, 1 },
        { "below the line", 1, -2.5f, 1, 0.75f },
        { "on the line", 0, 0.5f, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LandingCases))]
    public void AUnitLetGoOverTheAreaLandsOnTheLine(string name, float x, float y, float lx, float ly)
    {
        var dropper = Dropper();
        Drop(0, x, y);
        Assert.Same(dropper, _r.W.PlacerOf(14010).PlacerHolder);
        // Checked before any time passes: ownership, area id and parent are set by the drop, not
        // by the landing.
        Assert.Equal(2, _r.W.PlacerOf(14010).CurHoldedId);
        Assert.Same(dropper.UsedHoldRootDict[2], Item(0).Parent);
        _r.Seconds(1f);
        Assert.False(dropper.IsFalling, name);
        Assert.Equal(lx, Item(0).Position.X, 3);
        Assert.Equal(ly, Item(0).Position.Y, 3);
    }

    [Fact]
    public void AVerticalLineIsNeverCrossedAndATieGoesToTheMaxEnd()
    {
        var dropper = Dropper(new Vector2(0, -1), new Vector2(0, 1));
        // Both ends have the same x, so x cannot choose between them. The point at y -2 is nearer
        // to the min end, yet the max end wins.
        Assert.Equal(new Vector2(0, 1), dropper.LandingPoint(new Vector2(0.5f, -2)));
    }

    [Fact]
    public void TheFallTakesTheDropSpeedBouncesOnceAndTheLineStaysWhereItFirstWas()
    {
        var dropper = Dropper();
        Drop(0, 0, 2.9f); // lands at (0, 0.5): d 2.4, falls in 0.3 s, bounces 0.48 up
        _r.Step(2);
        Assert.Equal(1, dropper.FallStep);
        _r.Seconds(0.15f);
        // Halfway, the ease-in has covered a quarter of the 2.4, leaving the unit at 2.3; an even
        // fall would be at 1.7 already, below the range.
        Assert.InRange(Item(0).Position.Y, 1.8f, 2.5f); // a quadratic ease-in is still high at half time
        var top = float.MinValue;
        for (var i = 0; i < 30; i++)
        {
            _r.Step();
            if (dropper.FallStep is 3 or 4 or 5) top = MathF.Max(top, Item(0).Position.Y);
        }
        // The landing height 0.5 plus the bounce of 0.48. One decimal is enough, since sampling
        // once a frame can miss the very top.
        Assert.Equal(0.98f, top, 1);
        Assert.False(dropper.IsFalling);
        Assert.Equal(0.5f, Item(0).Position.Y, 3);

        // Moves both ends down after the first drop. The second unit still lands at 0.5 and not at
        // -2, so later moves of the ends have no effect.
        dropper.trsMin!.Position = new Vector3(-2, -2, 0);
        dropper.trsMax!.Position = new Vector3(2, -2, 0);
        Drop(1, 0, 2);
        _r.Seconds(1f);
        Assert.Equal(0.5f, Item(1).Position.Y, 3);
    }

    [Fact]
    public void ALongSlideOutlastsTheFallAndTheRoutineWaitsForIt()
    {
        var dropper = Dropper();
        Drop(0, -2.8f, 0.1f); // x clamps to -2: slides 0.8 in 0.08 s, falls 0.1 in 0.0125 s
        _r.Seconds(0.06f);
        Assert.True(dropper.IsFalling);
        // Fall and bounce are over by now while the unit is still left of -2, so this step is the
        // wait for the slide.
        Assert.Equal(6, dropper.FallStep);
        Assert.True(Item(0).Position.X < -2.05f);
        _r.Seconds(0.1f);
        Assert.False(dropper.IsFalling);
        Assert.Equal(new Vector2(-2, 0), new Vector2(Item(0).Position.X, Item(0).Position.Y));
    }

    [Fact]
    public void ASecondDropFreezesTheFirstFallAndAPickUpStopsAnyFall()
    {
        var dropper = Dropper();
        Drop(0, 0, 2.9f);
        _r.Seconds(0.1f);
        Drop(1, 1, 2.9f);
        // Taken after the second drop, so the comparison shows that the first unit hangs in
        // mid-air from that moment on.
        var frozen = Item(0).Position;
        _r.Seconds(0.5f);
        Assert.Equal(frozen, Item(0).Position);
        Assert.Equal(0.75f, Item(1).Position.Y, 3);

        Drop(0, 0, 2.9f);
        _r.Seconds(0.1f);
        // The event names item 14011 while 14010 is falling: picking up any unit of this holder
        // ends the fall.
        _r.C.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_PLACER_FROM_HOLDER, new DKValue<VunuIndex, VunuIndex>(_r.W.Unit(14011).UnitIndex, dropper.UnitIndex));
        Assert.False(dropper.IsFalling);
        Assert.Empty(dropper.AnimTweeners);
    }

    [Fact]
    public void OverItsPlainTriggerAUnitIsPlacedWhereItWasLetGo()
    {
        var dropper = Dropper(items: 1);
        // The trigger spans x 3.5 to 4.5 and the area ends at 3, so this point touches the trigger
        // alone.
        Drop(0, 4.2f, 0.1f);
        Assert.Same(dropper, _r.W.PlacerOf(14010).PlacerHolder);
        Assert.False(dropper.IsFalling);
        _r.Seconds(0.5f);
        Assert.Equal(new Vector2(4.2f, 0.1f), new Vector2(Item(0).Position.X, Item(0).Position.Y));
    }

    [Fact]
    public void WithoutAPolygonAreaTheHolderTakesNothingAndTheUnitFallsToTheFloor()
    {
        // With area 0 instead of 2 the holder gets no polygon area, which is logged as an error
        // naming the holder and holdAreaType.
        var dropper = Dropper(areas: new() { 0 }, items: 1);
        Drop(0, 0, 2);
        Assert.Null(_r.W.PlacerOf(14010).PlacerHolder);
        Assert.Empty(dropper.ContainedUnits);
        Assert.Equal(1, _r.W.Count(56));
        Assert.Contains(_r.C.F.Errors, e => e.Contains("14001") && e.Contains("holdAreaType"));
    }
}
