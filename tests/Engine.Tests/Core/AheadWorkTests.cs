using Engine;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class AheadWorkTests
{
    [Fact]
    public void WorkAheadOfManyPicturesLeavesThePoolFreeForOtherWork()
    {
        // Many pieces of work ahead that each hold their thread until the test ends or 20 s have passed (the
        // pictures of many bundles asked for at once, each a long decode). Were they all in the pool at once they
        // would take every thread it has and adds in that time; the pool work queued after them needs
        // milliseconds. The event is not disposed: pieces still queued when the test ends wait on it.
        var hold = new Hold();
        bool Holding() => hold.Holding;
        // asked for from a thread of its own, as a window's main thread asks
        var ahead = Array.Empty<Task<bool>>();
        var asker = new Thread(() => ahead = Enumerable.Range(0, 500)
            .Select(_ => AheadWork.Run(() => { hold.Wait(); return true; }))
            .ToArray());
        asker.Start();
        asker.Join();
        try
        {
            var other = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            ThreadPool.UnsafeQueueUserWorkItem(_ => other.SetResult(Holding()), (object?)null, preferLocal: false);
            Assert.True(other.Task.Wait(TimeSpan.FromSeconds(60)));
            Assert.True(other.Task.Result, "the other work waited until the work ahead let go");
        }
        finally { hold.Release(); }
        Assert.True(Task.WaitAll(ahead, TimeSpan.FromSeconds(60)));
    }
}
