using System.Numerics;
using Engine;

namespace Game.Tests.Core;

/// <summary>Screens of a tablet's, a monitor's and a wide monitor's shape, and where a graphic was drawn on them.</summary>
internal static class ScreenShapes
{
    /// <summary>4:3, 16:9 and 21:9 at 1080 pixels high.</summary>
    public static TheoryData<int, int> FourThreeToTwentyOneNine => new() { { 1440, 1080 }, { 1920, 1080 }, { 2520, 1080 } };

    public static void Resize(HeadlessHost host, int width, int height)
    {
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
    }

    /// <summary>The screen rectangle (min and max corners) a graphic was drawn at in the last frame, or none.</summary>
    public static (Vector2 Min, Vector2 Max)? Drawn(HeadlessHost host, Graphic g)
    {
        foreach (var q in host.LastDrawList.ActivePasses.SelectMany(p => p.Quads))
            if (q.Source == g)
                return (Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3)), Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3)));
        return null;
    }
}
