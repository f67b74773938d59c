namespace Engine.Tests.Core;

/// <summary>
/// Tests that hold the thread pool's threads for seconds, on purpose: they run alone, so neither they nor the
/// tests beside them see a pool another test has filled.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolHolding
{
    public const string Name = "holds the thread pool";
}

/// <summary>
/// Holds the threads that call <see cref="Wait"/> until the test lets go, or until the first of them has waited
/// 20 s, when all go at once. Whether other work ran while they held is read from the hold, not from a clock. The
/// event is not disposed: waits still queued when the test ends run on it.
/// </summary>
internal sealed class Hold
{
    private readonly ManualResetEventSlim release = new();

    public bool Holding => !release.IsSet;

    public void Wait()
    {
        if (!release.Wait(20_000)) release.Set();
    }

    public void Release() => release.Set();
}
