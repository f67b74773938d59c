using System.Numerics;

namespace Engine;

/// <summary>
/// Scales a root canvas with the screen: the canvas measures <see cref="ReferenceResolution"/> units
/// when the screen matches it; otherwise the scale blends (logarithmically) between fitting the width
/// (<see cref="MatchWidthOrHeight"/> 0) and fitting the height (1).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(Vector2 pixelSize)
    {
        var rw = ReferenceResolution.X <= 0 ? 1 : ReferenceResolution.X;
        var rh = ReferenceResolution.Y <= 0 ? 1 : ReferenceResolution.Y;
        if (pixelSize.X <= 0 || pixelSize.Y <= 0) return 1f;
        var lw = MathF.Log2(pixelSize.X / rw);
        var lh = MathF.Log2(pixelSize.Y / rh);
        var m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The root canvas size in reference units for the current screen.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var c = GetComponent<Canvas>();
            var px = c?.PixelSize ?? new Vector2(Screen.Width, Screen.Height);
            return px / ComputeScaleFactor(px);
        }
    }
}
