using System.Collections.Concurrent;
using Engine;
using static Engine.Tests.Core.PoolHolding;

namespace Engine.Tests.Core;

/// <summary>The queue under both kinds of work: on threads of its own, and one pool item per piece.</summary>
public sealed class BoundedSchedulerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PiecesThatFindEveryPlaceTakenRunInTheOrderTheyCame(bool ownThreads)
    {
        var queue = new BoundedScheduler(2, ownThreads);
        var (first, second) = (new Hold(), new Hold());
        var started = new CountdownEvent(2); // not disposed: a piece that starts late still signals it
        try
        {
            var held = new[] { first, second }.Select(h => queue.Run(() =>
            {
                started.Signal();
                h.Wait();
                return 0;
            })).ToArray();
            Assert.True(started.Wait(Limit), "the two places were not taken");
            var order = new ConcurrentQueue<int>();
            var waiting = Enumerable.Range(0, 20).Select(i => queue.Run(() =>
            {
                order.Enqueue(i);
                return i;
            })).ToArray();
            // one place comes free: the waiting pieces run there one after another, the other place still held
            first.Release();
            Assert.True(Ended(Task.WhenAll(waiting)), $"{waiting.Count(t => !t.IsCompleted)} pieces did not run");
            Assert.Equal(Enumerable.Range(0, 20), order);
            Assert.False(held[1].IsCompleted);
        }
        finally
        {
            first.Release();
            second.Release();
        }
    }

    // A piece queued just as the runner has found the queue empty, before it lets go of its place, finds every
    // place taken and leaves itself to that runner, which must look once more after letting go: nothing queued
    // after it would otherwise ever start a runner for it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APieceQueuedAsTheLastRunnerLetsGoStillRuns(bool ownThreads)
    {
        Task<int>? late = null;
        BoundedScheduler? queue = null;
        queue = new BoundedScheduler(1, ownThreads) { LettingGo = () => late ??= queue!.Run(() => 2) };
        var first = queue.Run(() => 1);
        Assert.True(Ended(first), "the first piece never ran");
        Assert.True(SpinWait.SpinUntil(() => late is not null, Limit), "the runner never let go");
        Assert.True(Ended(late!), "the piece queued as the runner let go never ran");
        Assert.Equal(2, ResultOf(late!));
    }
}
