using System.Numerics;
using Engine;
using Game;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>What a child sees of the headquarters at rest: tall fixtures and the wall pieces stand clear of
/// the windows and of each other, and the things on the floor lie side by side, not over each other.</summary>
public sealed class HqLayoutTests : IDisposable
{
    private readonly BundleWorld _w = new();

    // laid out as on a store platform, where the rating sign is shown
    public HqLayoutTests() => Game.Services.StoreLinks.PlatformOpens = _ => true;

    public void Dispose()
    {
        Game.Services.StoreLinks.PlatformOpens = Application.CanOpenURL;
        _w.Dispose();
    }

    private const int Lift = 11015, GreenDoor = 11019, Lamp = 11014, Printer = 11017, CoffeeMachine = 11016;
    private const int RedDoor = 11001, Bookshelf = 11002, MapBoard = 11003;
    private const int Clock = 11008, DayNightSwitch = 11161, RatingSign = 11404, Flashlight = 11062;
    private static readonly int[] NightWindows = { 11162, 11163, 11164 };
    // the carryable things lying on the floor when the room is first shown
    private static readonly int[] FloorThings = { 11030, 11032, 11033, 11062 };

    internal static Bounds2 DrawnBounds(IVunuUnit unit)
    {
        var b = Renderer.DrawnBoundsUnder(unit.UnitView.TrsVunu!.SceneObject)!.Value;
        // sprites carry a few pixels of padding and outlines may touch; a shared edge is not a cover
        return new Bounds2(b.Min + new Vector2(0.15f), b.Max - new Vector2(0.15f));
    }

    [Fact]
    public void FixturesStandClearOfTheWindowsAndFloorThingsLieApart()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        _w.Host.Step();
        var units = m.CurScene!.SceneUnitDict.Values.ToList();
        Bounds2 Of(int id) => DrawnBounds(units.First(u => u.VunuUnitCfg.id == id));

        // with the bookshelf's helmet, donut and apple on top of it
        foreach (var fixture in new[] { MapBoard, Lift, GreenDoor, Printer, CoffeeMachine, Clock, DayNightSwitch, RatingSign, RedDoor, Bookshelf, 11031, 11060, 11061 })
            foreach (var window in NightWindows)
                Assert.False(Of(fixture).Intersects(Of(window)), $"unit {fixture} covers window {window}");
        Assert.False(Of(Bookshelf).Intersects(Of(RedDoor)), "the bookshelf stands in front of the red door");
        Assert.False(Of(Lift).Intersects(Of(Printer)), "the printer stands in front of the lift");
        Assert.False(Of(Lift).Intersects(Of(11401)), "the lift overlaps the drawing board");
        Assert.False(Of(Lamp).Intersects(Of(RatingSign)), "the lamp reaches into the rating sign");
        Assert.False(Of(Clock).Intersects(Of(DayNightSwitch)), "the clock hangs over the day/night switch");
        Assert.False(Of(DayNightSwitch).Intersects(Of(RatingSign)), "the day/night switch hangs over the rating sign");
        Assert.False(Of(RatingSign).Intersects(Of(GreenDoor)), "the rating sign hangs over the green door");
        // the beam is drawn only while the flashlight is carried
        var torch = Of(Flashlight);
        Assert.True(torch.Size.X < 2f, $"the flashlight at rest is {torch.Size.X:F2} wide");
        for (var i = 0; i < FloorThings.Length; i++)
            for (var j = i + 1; j < FloorThings.Length; j++)
                Assert.False(Of(FloorThings[i]).Intersects(Of(FloorThings[j])), $"units {FloorThings[i]} and {FloorThings[j]} lie over each other");
    }
}
