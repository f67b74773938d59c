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

    // A piece queued just as the runner finds the queue empty and lets go of its place finds every place taken
    // and leaves itself to that runner, which must look once more after letting go. Each piece here is queued the
    // moment the one before has ended, while the runner spends a varying short while finishing it,
    // so many of them come in that gap; one missed waits for good, as nothing else is queued after it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APieceQueuedAsTheLastRunnerLetsGoStillRuns(bool ownThreads)
    {
        var queue = new BoundedScheduler(1, ownThreads);
        var random = new Random(7);
        for (var i = 0; i < 10_000; i++)
        {
            var spin = random.Next(150);
            var piece = new Task<int>(() => i);
            // runs on the runner's thread once the piece has ended, before it looks at the queue again
            _ = piece.ContinueWith(_ => Thread.SpinWait(spin), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            piece.Start(queue);
            // seen the moment it ends: a wait that sleeps would come back long after the gap
            for (var s = 0; s < 1_000_000 && !piece.IsCompleted; s++) Thread.SpinWait(1);
            Assert.True(SpinWait.SpinUntil(() => piece.IsCompleted, Limit), $"piece {i} of a queue with a free place never ran");
        }
    }
}
