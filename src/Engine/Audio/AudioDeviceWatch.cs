namespace Engine;

/// <summary>
/// Tells a device that has stopped from one that plays: the device's mixing thread beats on every period it
/// mixes, and a device that has not beaten for <see cref="TimeoutMs"/> (counted from its opening until the
/// first beat) is taken as lost. A lost device that beats again plays again. Times are milliseconds on one
/// monotonic clock of the caller's.
/// </summary>
public sealed class AudioDeviceWatch
{
    public const long TimeoutMs = 3000;

    private long _lastBeat;
    private bool _everLost;

    public AudioDeviceWatch(long openedAt) => _lastBeat = openedAt;

    /// <summary>False while the device has been silent past the time-out.</summary>
    public bool Alive { get; private set; } = true;

    /// <summary>A beat from the mixing thread (safe from any thread).</summary>
    public void Beat(long now) => Interlocked.Exchange(ref _lastBeat, now);

    /// <summary>
    /// Re-reads the device's state at <paramref name="now"/>; true only the first time it is found lost,
    /// so a caller logs one line for a run however often the device comes and goes.
    /// </summary>
    public bool Check(long now)
    {
        Alive = now - Interlocked.Read(ref _lastBeat) <= TimeoutMs;
        if (Alive || _everLost) return false;
        _everLost = true;
        return true;
    }
}
