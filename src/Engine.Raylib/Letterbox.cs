using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Where the virtual screen sits in the window: scaled uniformly to fit, centred, with bars on the
/// two sides that are left over. Window coordinates are pixels from the top-left, y down; virtual
/// screen coordinates are pixels from the bottom-left, y up.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale, int ScreenWidth, int ScreenHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var scale = MathF.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight);
        if (!(scale > 0)) scale = 1f;
        var w = screenWidth * scale;
        var h = screenHeight * scale;
        return new Letterbox((windowWidth - w) / 2f, (windowHeight - h) / 2f, scale, screenWidth, screenHeight);
    }

    public float Width => ScreenWidth * Scale;
    public float Height => ScreenHeight * Scale;

    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - X) / Scale, ScreenHeight - (window.Y - Y) / Scale);

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(X + screen.X * Scale, Y + (ScreenHeight - screen.Y) * Scale);
}
