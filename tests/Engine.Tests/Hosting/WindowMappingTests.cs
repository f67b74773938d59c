using System.Numerics;
using Engine.RaylibBackend;

namespace Engine.Tests.Hosting;

public class WindowMappingTests
{
    [Theory]
    // window size, virtual screen, window point, expected virtual point (bottom-left origin, y up)
    [InlineData(1920, 1080, 1920, 1080, 0f, 0f, 0f, 1080f)]           // same size: only y flips
    [InlineData(960, 540, 1920, 1080, 480f, 270f, 960f, 540f)]        // half size: centre maps to centre
    [InlineData(1000, 1080, 1920, 1080, 500f, 821.25f, 960f, 0f)]     // too narrow: 258.75 px bars above and below
    [InlineData(2400, 1080, 1920, 1080, 240f, 0f, 0f, 1080f)]         // too wide: a 240 px bar each side
    [InlineData(800, 800, 1080, 1920, 175f, 800f, 0f, 0f)]            // portrait screen in a square window
    public void WindowPointsMapIntoTheLetterboxedScreen(int ww, int wh, int sw, int sh, float wx, float wy, float ex, float ey)
    {
        var box = Letterbox.Fit(ww, wh, sw, sh);
        var p = box.WindowToScreen(new Vector2(wx, wy));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        var back = box.ScreenToWindow(p);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Theory]
    // a window of 800 x 600 pixels, points from its top-left, y down
    [InlineData(0f, 0f, true)]          // its first pixel
    [InlineData(799f, 599f, true)]      // its last
    [InlineData(400f, -1f, false)]      // above the top edge: its title bar, a panel over it
    [InlineData(400f, 600f, false)]     // below the bottom edge
    [InlineData(-1f, 300f, false)]      // left of it
    [InlineData(800f, 300f, false)]     // right of it
    public void OnlyPointsInTheWindowAreInItsDrawingArea(float x, float y, bool inside) =>
        Assert.Equal(inside, RaylibInput.InDrawingArea(new Vector2(x, y), 800, 600));
}
