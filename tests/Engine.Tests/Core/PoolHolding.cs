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
