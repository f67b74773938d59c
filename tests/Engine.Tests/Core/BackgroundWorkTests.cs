using Engine;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class BackgroundWorkTests
{
    // far beyond what any wait here needs on a loaded machine; the holds themselves let go after 20 s
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void WorkAWorldSettlesOnRunsWhileThePoolIsFlooded()
    {
        var host = new HeadlessHost();
        // Each flood item holds a pool thread until the test ends or 20 s have passed, and there are far more of
        // them than the pool adds threads in that time, so the pool stays busy for the whole 20 s. Work that
        // waits its turn in the pool runs only once the flood lets go; the world's own work needs milliseconds.
        // The flood lets go by itself, not by a timer, which would wait in the flooded pool too; its event is
        // not disposed, as flood items still queued when the test ends wait on it.
        var hold = new Hold();
        bool Flooding() => hold.Holding;
        for (var i = 0; i < 1000; i++)
            ThreadPool.UnsafeQueueUserWorkItem(_ => hold.Wait(), (object?)null, preferLocal: false);
        try
        {
            bool? ranDuringFlood = null;
            var plain = BackgroundWork.Run(() => ranDuringFlood = Flooding());
            bool? asyncRanDuringFlood = null;
            var async = BackgroundWork.Run(() =>
            {
                asyncRanDuringFlood = Flooding();
                return Task.CompletedTask;
            });
            host.Until("the work ran", () => plain.IsCompleted && async.IsCompleted, 2);
            Assert.True(ranDuringFlood);
            Assert.True(asyncRanDuringFlood);
        }
        finally { hold.Release(); }
    }

    /// <summary>
    /// Starts one piece per hold, from a thread with no world (so no world's wait takes them), each holding its
    /// thread until its hold lets go; returns once every one of them has started. Each gives its thread's id.
    /// </summary>
    private static async Task<Task<int>[]> HoldPlaces(IReadOnlyList<Hold> holds)
    {
        var started = 0;
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pieces = Array.Empty<Task<int>>();
        var asker = new Thread(() => pieces = holds.Select(h => BackgroundWork.Run(() =>
        {
            if (Interlocked.Increment(ref started) == holds.Count) all.SetResult();
            h.Wait();
            return Environment.CurrentManagedThreadId;
        })).ToArray());
        using (ExecutionContext.SuppressFlow()) asker.Start();
        asker.Join();
        await all.Task.WaitAsync(Limit);
        return pieces;
    }

    private static Hold[] Same(Hold hold, int count) => Enumerable.Repeat(hold, count).ToArray();

    [Fact]
    public async Task BelowItsBoundAPieceNeverWaitsBehindOthersThatHoldTheirThreads()
    {
        // every place but one taken by a slow file or answer
        var hold = new Hold();
        var slow = await HoldPlaces(Same(hold, BackgroundWork.MostAtOnce - 1));
        try
        {
            // read through a completion the piece sets, which a wait cannot run inline as it could the piece
            var ran = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _ = BackgroundWork.Run(() => ran.TrySetResult(hold.Holding));
            Assert.True(await ran.Task.WaitAsync(Limit), "the piece waited until the others let go");
        }
        finally { hold.Release(); }
        await Task.WhenAll(slow).WaitAsync(Limit);
    }

    [Fact]
    public async Task BeyondItsBoundAPieceWaitsForAPlaceAndTakesTheFirstThatComesFree()
    {
        var (first, rest) = (new Hold(), new Hold());
        var held = await HoldPlaces([first, .. Same(rest, BackgroundWork.MostAtOnce - 1)]);
        try
        {
            var next = BackgroundWork.Run(() => Environment.CurrentManagedThreadId);
            Assert.Equal(TaskStatus.WaitingToRun, next.Status);
            first.Release();
            Assert.Equal(await held[0].WaitAsync(Limit), await next.WaitAsync(Limit));
            Assert.True(rest.Holding, "the other places let go before the piece ran");
        }
        finally
        {
            first.Release();
            rest.Release();
        }
        await Task.WhenAll(held).WaitAsync(Limit);
    }

    [Fact]
    public async Task AWorldsWaitRunsItsOwnPiecesThatFoundEveryPlaceHeld()
    {
        var hold = new Hold();
        var held = await HoldPlaces(Same(hold, BackgroundWork.MostAtOnce));
        try
        {
            var host = new HeadlessHost();
            (bool Holding, int Thread)? plain = null, async = null;
            var plainWork = BackgroundWork.Run(() => plain = (hold.Holding, Environment.CurrentManagedThreadId));
            _ = BackgroundWork.Run(() =>
            {
                async = (hold.Holding, Environment.CurrentManagedThreadId);
                return Task.CompletedTask;
            });
            Assert.Equal(TaskStatus.WaitingToRun, plainWork.Status);
            var settling = Environment.CurrentManagedThreadId;
            BackgroundWork.Settle(host.World);
            Assert.Equal((true, settling), plain);
            Assert.Equal((true, settling), async);
        }
        finally { hold.Release(); }
        await Task.WhenAll(held).WaitAsync(Limit);
    }
}
