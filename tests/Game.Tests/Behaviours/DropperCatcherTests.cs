/*
 * Checks the catcher layer of a floor: which landing point it offers a dropper, how it orders the
 * units standing on it, and how it fails without its polygon. The tests load floors from the kit's
 * templates and call the catcher directly, with no drag or fall involved, so positions are set by
 * hand.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Behaviours;

public class DropperCatcherTests : IDisposable
{
    private readonly DragDropKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The floor spans x -2 to 2 and y 0 to 1. From (0.5, 0.4) the bottom edge is 0.4 away and the
    /// top edge 0.6, so the point is (0.5, 0). The dropper's z of 10 does not carry over; the
    /// result has z 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 0.5f, 1f)]     // above: the top edge
    [InlineData(0.5f, 0.4f, 0.5f, 0f)]   // inside: the nearer edge
    [InlineData(3f, 5f, 2f, 1f)]         // beside: the nearest vertex
    [InlineData(0.5f, 200f, 2f, 1f)]     // beyond the probe: the nearest vertex
    [InlineData(2f, 5f, 2f, 1f)]         // straight through a vertex: no strict crossing, the vertex
    public void TheLandingPointIsTheNearestCrossingElseTheNearestVertex(float x, float y, float ex, float ey)
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-2, 0, 2, 1));
        _k.Load(11090);
        var floor = _k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(11090);
        Assert.Equal(new Vector3(ex, ey, 0), floor.GetTheLatestPointByDropper(new Vector3(x, y, 10)), new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void LowerUnitsDrawInFrontAndAPickUpNamingAnotherCatcherChangesNothing()
    {
        _k.Floor(11090, DragDropKit.FloorTemplate(-10, -4, 10, 3));
        _k.Item(11012, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        _k.Item(11013, "0;0", DragDropKit.Dropper, DragDropKit.Dragger);
        var scene = _k.Load(11090, 11012, 11013);
        var floor = _k.Layer<VunuDropperCatcherBehaviourDecoratorBase>(11090);
        var high = _k.Unit(11012);
        var low = _k.Unit(11013);
        // The lower unit is put on first, so the expected order, higher unit first, cannot come
        // from the order of insertion.
        foreach (var u in new[] { low, high }) floor.SetDropperOnCatcher(((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<IVunuDropper>(), false);
        high.UnitView.TrsVunu!.Position = new Vector3(0, 1.0f, 10);
        low.UnitView.TrsVunu!.Position = new Vector3(0, 0.5f, 10);

        Assert.Equal(new[] { high.UnitIndex, low.UnitIndex }, floor.GetOrderedDroppers().Select(u => u.UnitIndex));
        // Hands out the render orders; the checks below depend on it.
        scene.ReOrder(0, true);
        Assert.True(low.RenderOrder.OrderMin > high.RenderOrder.OrderMax - 1);
        Assert.InRange(high.RenderOrder.OrderMin, floor.RenderOrder.OrderMin, floor.RenderOrder.OrderMax);

        // The key names a unit that stands here but the value a catcher that does not exist, so
        // this floor must keep both units.
        _k.F.Bus.dispatchEvent((int)EGameEvent.MOVE_DROPPER_FROM_DROPPERCATCHER, new DKValue<VunuIndex, VunuIndex>(high.UnitIndex, VunuIndex.CreateNew()));
        Assert.Equal(2, floor.ContainedUnits.Count);
    }

    [Fact]
    public void ACatcherWithoutItsLandingPolygonFailsThatUnitWithOneLine()
    {
        // The item template has no node named "landing", so the catcher finds no polygon; only the
        // second floor gets registered.
        _k.Floor(11090, DragDropKit.ItemTemplate);
        _k.Floor(11091, DragDropKit.FloorTemplate(-2, 0, 2, 1));
        _k.F.Errors.Clear();
        var scene = _k.Load(11090, 11091);
        Assert.Single(scene.SceneDropperCatcher);
        Assert.Contains("landing polygon", Assert.Single(_k.F.Errors, e => e.Contains("unit 11090")));
    }
}
