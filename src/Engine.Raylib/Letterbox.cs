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

/// <summary>Command-line options of the windowed build.</summary>
public sealed class HostOptions
{
    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;
    /// <summary>Save the virtual screen to this PNG after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = 1;
    public string? SceneFile { get; private set; }
    public List<string> Errors { get; } = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--screen":
                {
                    var v = Next();
                    if (TryParseSize(v, out var w, out var h)) { o.ScreenWidth = w; o.ScreenHeight = h; }
                    else o.Errors.Add($"--screen expects WIDTHxHEIGHT (16..8192), got '{v}'");
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) o.Errors.Add("--screenshot expects a file name");
                    break;
                case "--frames":
                {
                    var v = Next();
                    if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1) o.Frames = n;
                    else o.Errors.Add($"--frames expects a positive whole number, got '{v}'");
                    break;
                }
                case "--scene-file":
                    o.SceneFile = Next();
                    if (string.IsNullOrEmpty(o.SceneFile)) o.Errors.Add("--scene-file expects a path");
                    break;
            }
        }
        return o;
    }

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        var x = s.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0) return false;
        const System.Globalization.NumberStyles N = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(s.AsSpan(0, x), N, inv, out w) && int.TryParse(s.AsSpan(x + 1), N, inv, out h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192;
    }
}
