namespace Engine;

/// <summary>
/// The game's random numbers, read from the current <see cref="World"/>'s <see cref="RandomSource"/>
/// (headless hosts seed it, so a scripted run repeats exactly).
/// </summary>
public static class Rng
{
    private static RandomSource Source => World.Current.Service<RandomSource>();

    /// <summary>A whole number in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>A decimal in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>A decimal in [0, 1], both ends included.</summary>
    public static float Value => Source.Value;

    /// <summary>Reseeds the current source.</summary>
    public static void InitState(int seed) => Source.InitState(seed);
}
