using Engine;

namespace Game.Core;

/// <summary>
/// A strength kept as the alpha of a particle renderer's tint ("_TintColor"): the fires burn at it and go out at 0.
/// </summary>
public static class TintStrength
{
    /// <summary>The tint a fire starts at: mid grey, half strength.</summary>
    public static readonly Color Start = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The tint at this strength (clamped to 0..1, its colour kept), written to the renderer when there is one.
    /// </summary>
    public static Color Set(ParticleSystemRenderer? renderer, Color tint, float strength, string property = ParticleSystemRenderer.TintProperty)
    {
        var t = new Color(tint.R, tint.G, tint.B, Math.Clamp(strength, 0f, 1f));
        renderer?.SetColor(property, t);
        return t;
    }
}
