using Engine;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class BackgroundWorkTests
{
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
    [Fact]
    public void APieceOfWorkNeverWaitsBehindOthersThatHoldTheirThreads()
    {
        // pieces that each hold their thread until the test ends or 20 s have passed (a slow file or answer)
        var hold = new Hold();
        var slow = Enumerable.Range(0, 40)
            .Select(_ => BackgroundWork.Run(() => { hold.Wait(); return true; }))
            .ToArray();
        try
        {
            var quick = BackgroundWork.Run(() => hold.Holding);
            Assert.True(quick.Wait(TimeSpan.FromSeconds(60)));
            Assert.True(quick.Result, "the piece waited until the others let go");
        }
        finally { hold.Release(); }
        Assert.True(Task.WaitAll(slow, TimeSpan.FromSeconds(60)));
    }
}
