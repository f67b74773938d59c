namespace Engine;

/// <summary>
/// When a sweep retakes the driver's batches of work (clears of a tiny target at the frame's end, so the batches
/// let go of freed textures): in a frame not already long, after something was freed. What was freed in a long
/// frame waits for the next light sweep; after a retake a few sweeps more look again, since batches let go only
/// as the driver takes them again.
/// </summary>
public sealed class DriverRetakeRule
{
    private int _toCheck;

    /// <summary>Sweeps after a retake that look again even when nothing more was freed.</summary>
    public int Checks { get; init; } = 3;

    /// <summary>Whether this sweep retakes the batches (if the driver still holds enough to be worth it).</summary>
    public bool Retakes(bool light, bool freed) => light && (freed || _toCheck > 0);

    /// <summary>Notes a sweep's outcome: <paramref name="retook"/> when the retake ran.</summary>
    public void Swept(bool light, bool freed, bool retook)
    {
        if (!light) _toCheck = Math.Max(_toCheck, freed ? 1 : 0);
        else _toCheck = retook ? (freed ? Checks : _toCheck - 1) : 0;
    }
}
