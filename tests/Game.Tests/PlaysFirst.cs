using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Game.Tests.PlaysFirst", "Game.Tests")]

namespace Game.Tests;

/// <summary>
/// Starts the collections of whole plays first: they run longest, and one started late is left running
/// alone at the end of the suite. The others keep the runner's usual order.
/// </summary>
public sealed class PlaysFirst : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _usual = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _usual.OrderTestCollections(testCollections).OrderBy(c => c.DisplayName.Contains(".Play.", StringComparison.Ordinal) ? 0 : 1);
}
