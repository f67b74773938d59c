namespace Engine;

/// <summary>
/// A seedable stream of random numbers. Whole numbers come from [min, max) and decimals from [min, max],
/// so a decimal range can return its upper end; an empty or inverted whole range returns min.
/// </summary>
public sealed class RandomSource
{
    // decimals are drawn on a grid of 2^24 + 1 steps so that both ends are reachable
    private const int DecimalSteps = 1 << 24;
    private System.Random _random;

    public RandomSource() : this(Environment.TickCount) { }

    public RandomSource(int seed) => _random = new System.Random(seed);

    /// <summary>Restarts the stream: the same seed gives the same numbers.</summary>
    public void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number in [min, max); min when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A decimal in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A decimal in [0, 1], both ends included.</summary>
    public float Value => _random.Next(DecimalSteps + 1) / (float)DecimalSteps;
}
