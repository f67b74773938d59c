/*
 * Tests handles that a finger turns or slides. Build registers a controller row, places one unit
 * in scene 15 and returns its behaviour; the tests then send pointer events in screen pixels
 * around the handle's projected position. The turning test compares the handle's local Z angle
 * with the swept angle and the limits, and the sliding test compares its world x and whether the
 * water is shown.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Scene;

namespace Game.Tests.Controllers;

public class PumpControllerTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The handle starts at 150 degrees, the angle from which the expected values in the turning
    /// test are worked out.
    /// </summary>
    private const string TopView = """
    { "name": "top", "children": [
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "pump", "rotation": [0, 0, 150], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 2] } ] } ] }
    """;

    private const string SideView = """
    { "name": "side", "children": [
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "pump", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ],
          "children": [ { "name": "WaterVertical", "components": [ { "type": "ParticleSystem" }, { "type": "ParticleSystemRenderer" } ] } ] } ] }
    """;

    private T Build<T>(ECustomType kind, string view, string pos = "0;0") where T : class
    {
        // The row number 1 must agree with the final + 1 in the behaviour id on the next line, or
        // the unit would refer to a row that was not registered.
        _w.Row(kind, 1);
        _w.Unit(15, 15070, pos, new() { 70000 + (int)kind * 100 + 1 }, view);
        _w.Load(15);
        return _w.Layer<T>(15070);
    }

    /// <summary>Finger 0 goes down on the handle's centre offset by <paramref name="from"/> and moves through the points.</summary>
    private void Turn(Vector2 centre, Vector2 from, params Vector2[] moves)
    {
        // No DragEnd is sent, so a later Turn presses again while the earlier drag is still open.
        _w.Down(0, centre + from);
        _w.DragStart(0, centre + from);
        foreach (var m in moves) _w.DragTo(0, centre + m);
    }

    [Theory]
    [InlineData(ECustomType.Garage_RotatePump, 1, 142.6f)]     // up turns towards the minimum
    [InlineData(ECustomType.Garage_RotatePump, -1, 167.6f)]    // down towards the maximum, held at the limit
    [InlineData(ECustomType.Garage_TopLadder, -1, 180f)]       // the ladder reaches further
    [InlineData(ECustomType.Firehouse_Truck_Pump, -1, 180f)]
    public void TurningFollowsTheFingerAroundTheHandleWithinItsRange(ECustomType kind, int direction, float limit)
    {
        // The fire truck's view gains a "water" child. The replacement depends on the exact text
        // of TopView; if that text changes, the view silently stays without the child.
        var view = kind == ECustomType.Firehouse_Truck_Pump
            ? TopView.Replace("\"size\": [2, 2] } ]", "\"size\": [2, 2] } ], \"children\": [ { \"name\": \"water\" } ]")
            : TopView;
        var pump = Build<GarageTopPump_CB>(kind, view);
        var c = _w.Screen(pump.trsPump.Position);
        var first = new Vector2(80, 0);
        Turn(c, first, first);                                 // the first step measures from a zero vector: no turn
        Assert.Equal(150f, pump.trsPump.LocalEulerAngles.Z, 2);
        Turn(c, first, new Vector2(80, 10 * direction));       // atan(1/8) swept
        // From (80, 0) to (80, 10) the sweep is atan(10/80), about 7.1 degrees: upwards gives
        // 142.9 and downwards 157.1, both still inside the limits.
        Assert.Equal(150f - MathF.Atan(0.125f) * 180f / MathF.PI * direction, pump.trsPump.LocalEulerAngles.Z, 1);
        // These points lie 90 and about 116.6 degrees round from the start, which would pass any
        // of the tested limits if the angle were not held.
        Turn(c, first, new Vector2(0, 80 * direction), new Vector2(-80, 160 * direction));   // pushed past the limit
        Assert.Equal(limit, pump.trsPump.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void TheGaragePumpSlidesUnderTheFingerWithinItsRangeAndPoursWhileHeld()
    {
        var pump = Build<GarageWaterPump_CB>(ECustomType.Garage_TruckWaterPump, SideView, "1;-1");
        var at = _w.Screen(pump.trsPump.Position);
        Assert.False(pump.go_water.ActiveSelf);
        _w.Down(0, at);
        _w.DragStart(0, at);
        Assert.True(pump.go_water.ActiveSelf);
        _w.DragTo(0, at + new Vector2(150, 40));
        // The handle starts at x = 1 and 150 pixels are 1.5 units, hence 2.5; the finger's 40
        // pixels upwards are ignored.
        Assert.Equal(new Vector2(2.5f, -1), new Vector2(pump.trsPump.Position.X, pump.trsPump.Position.Y));   // the pivot jumps under the finger's x, y kept
        _w.DragTo(0, at + new Vector2(1000, 0));
        // A move of 1000 pixels would lead to x = 11, so 4 is the upper end of the range. That is
        // 300 pixels from the start, where the second finger lands.
        Assert.Equal(4f, pump.trsPump.Position.X, 3);
        // a second finger on the unit takes over: the first one's release is ignored
        _w.Down(1, at + new Vector2(300, 0));
        _w.DragStart(1, at + new Vector2(300, 0));
        _w.DragEnd(0, at + new Vector2(300, 0));
        Assert.True(pump.go_water.ActiveSelf);
        _w.DragEnd(1, at + new Vector2(300, 0));
        Assert.False(pump.go_water.ActiveSelf);
    }
}
