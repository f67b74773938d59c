namespace Engine;

/// <summary>
/// When a sweep retakes the driver's batches of work (a wait for its rasterizing and whole-window clears, so the
/// batches let go of freed textures): only behind a cover and in a frame not already long, never in a scene's
/// steady frames. What was freed where a retake may not run waits for the next sweep where it may; after a
/// retake a few sweeps more look again, since batches let go only as the driver takes them again.
/// </summary>
public sealed class DriverRetakeRule
{
    private int _toCheck;

    /// <summary>Sweeps after a retake that look again even when nothing more was freed.</summary>
    public int Checks { get; init; } = 3;

    /// <summary>Whether this sweep retakes the batches (if the driver still holds enough to be worth it).</summary>
    public bool Retakes(bool covered, bool light, bool freed) => covered && light && (freed || _toCheck > 0);

    /// <summary>Notes a sweep's outcome: <paramref name="retook"/> when the retake ran.</summary>
    public void Swept(bool covered, bool light, bool freed, bool retook)
    {
        if (!(covered && light)) _toCheck = Math.Max(_toCheck, freed ? 1 : 0);
        else _toCheck = retook ? (freed ? Checks : _toCheck - 1) : 0;
    }
}
