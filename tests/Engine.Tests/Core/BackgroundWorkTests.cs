using Engine;
using static Engine.Tests.Core.PoolHolding;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class BackgroundWorkTests
{
    // a window's frame at 60 Hz, and frames enough for a minute, which no loaded machine needs to start a thread
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1 / 60.0);
    private const int MostFrames = 60 * 60;

    /// <summary>
    /// Holds every pool thread with far more items than the pool adds threads in a minute: work that waits its turn
    /// in the pool runs only once the flood lets go, while the work here needs milliseconds.
    /// </summary>
    private static Hold Flood()
    {
        var hold = new Hold();
        for (var i = 0; i < 1000; i++)
            ThreadPool.UnsafeQueueUserWorkItem(_ => hold.Wait(), (object?)null, preferLocal: false);
        return hold;
    }

    // A world's wait runs the work on the waiting thread if no worker has taken it; a window's frames only look
    // whether it has ended, each frame at most 1/60 s long and cut short once it has, so what runs it is a thread
    // of its own or nothing until the flood lets go.
    [Theory]
    [InlineData("a world's wait")]
    [InlineData("frames that poll")]
    public void WorkRunsWhileThePoolIsFlooded(string waiter)
    {
        var host = new HeadlessHost();
        var hold = Flood();
        try
        {
            bool? plainRanDuringFlood = null, asyncRanDuringFlood = null;
            var plain = BackgroundWork.Run(() => plainRanDuringFlood = hold.Holding);
            var async = BackgroundWork.Run(() =>
            {
                asyncRanDuringFlood = hold.Holding;
                return Task.CompletedTask;
            });
            bool Ended() => plain.IsCompleted && async.IsCompleted;
            if (waiter == "a world's wait")
                Assert.True(EndsWithinLimit(() => host.Until("the work ran", Ended, 2)), "the world's wait did not end");
            else
            {
                var frames = 0;
                for (; !Ended() && frames < MostFrames; frames++)
                    WaitHandle.WaitAny([((IAsyncResult)plain).AsyncWaitHandle, ((IAsyncResult)async).AsyncWaitHandle], Frame);
                Assert.True(Ended(), $"the work had not ended after {frames} frames of the flooded pool");
            }
            Assert.True(plainRanDuringFlood);
            Assert.True(asyncRanDuringFlood);
        }
        finally { hold.Release(); }
    }

    /// <summary>
    /// Starts one piece per hold, from a thread with no world (so no world's wait takes them), each holding its
    /// thread until its hold lets go; returns once every one of them has started. Each gives its thread's id.
    /// </summary>
    private static Task<int>[] HoldPlaces(IReadOnlyList<Hold> holds)
    {
        var started = new CountdownEvent(holds.Count); // not disposed: a piece that starts late still signals it
        var pieces = Array.Empty<Task<int>>();
        var asker = new Thread(() => pieces = holds.Select(h => BackgroundWork.Run(() =>
        {
            started.Signal();
            h.Wait();
            return Environment.CurrentManagedThreadId;
        })).ToArray());
        using (ExecutionContext.SuppressFlow()) asker.Start();
        asker.Join();
        Assert.True(started.Wait(Limit), $"{started.CurrentCount} of {holds.Count} pieces had not started");
        return pieces;
    }

    private static Hold[] Same(Hold hold, int count) => Enumerable.Repeat(hold, count).ToArray();

    [Fact]
    public void BelowItsBoundAPieceNeverWaitsBehindOthersThatHoldTheirThreads()
    {
        // every place but one taken by a slow file or answer
        var hold = new Hold();
        Task<int>[] slow = [];
        try
        {
            slow = HoldPlaces(Same(hold, BackgroundWork.MostAtOnce - 1));
            var piece = BackgroundWork.Run(() => hold.Holding);
            Assert.True(Ended(piece), "the piece waited for the others to let go");
            Assert.True(ResultOf(piece));
        }
        finally { hold.Release(); }
        Assert.True(Ended(Task.WhenAll(slow)));
    }

    [Fact]
    public void BeyondItsBoundAPieceWaitsForAPlaceAndTakesTheFirstThatComesFree()
    {
        var (first, rest) = (new Hold(), new Hold());
        Task<int>[] held = [];
        try
        {
            held = HoldPlaces([first, .. Same(rest, BackgroundWork.MostAtOnce - 1)]);
            var next = BackgroundWork.Run(() => Environment.CurrentManagedThreadId);
            Assert.Equal(TaskStatus.WaitingToRun, next.Status);
            first.Release();
            Assert.True(Ended(held[0]), "the first place did not come free");
            Assert.True(Ended(next), "the piece did not take the place that came free");
            Assert.Equal(ResultOf(held[0]), ResultOf(next));
        }
        finally
        {
            first.Release();
            rest.Release();
        }
        Assert.True(Ended(Task.WhenAll(held)));
    }

    [Fact]
    public void AWorldsWaitRunsItsOwnPiecesThatFoundEveryPlaceHeld()
    {
        var hold = new Hold();
        Task<int>[] held = [];
        try
        {
            held = HoldPlaces(Same(hold, BackgroundWork.MostAtOnce));
            var host = new HeadlessHost();
            (bool Holding, int Thread)? plain = null, async = null;
            var plainWork = BackgroundWork.Run(() => plain = (hold.Holding, Environment.CurrentManagedThreadId));
            _ = BackgroundWork.Run(() =>
            {
                async = (hold.Holding, Environment.CurrentManagedThreadId);
                return Task.CompletedTask;
            });
            Assert.Equal(TaskStatus.WaitingToRun, plainWork.Status);
            var settling = 0;
            Assert.True(EndsWithinLimit(() =>
            {
                settling = Environment.CurrentManagedThreadId;
                BackgroundWork.Settle(host.World);
            }), "the world's wait did not end while every place was held");
            Assert.Equal((true, settling), plain);
            Assert.Equal((true, settling), async);
        }
        finally { hold.Release(); }
        Assert.True(Ended(Task.WhenAll(held)));
    }
}
