/*
 * Turns a tween's linear progress into eased progress with fixed polynomials that map 0 to 0 and 1
 * to 1; Tween.Advance calls it after a yoyo pass has mirrored the progress, while Tween.Finish
 * writes the end value without it.
 */
namespace Engine;

/// <summary>Easing curves of tweens. <see cref="Default"/> is out-quad.</summary>
public enum Ease
{
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
}

public static class Easing
{
    /// <summary>Maps linear progress t (0..1) through the curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at 0.5: 2 * 0.25 and 1 - 2 * 0.25.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; var u = 1f - t; return 1f - 4f * u * u * u; }
            default: return t;
        }
    }
}
