using Engine;

namespace Engine.Tests.Core;

public sealed class BackgroundWorkTests
{
    [Fact]
    public void WorkAWorldSettlesOnRunsWhileThePoolIsFlooded()
    {
        var host = new HeadlessHost();
        // Each flood item holds a pool thread until the test ends or 20 s have passed, and there are far more of
        // them than the pool adds threads in that time, so the pool stays busy for the whole 20 s. Work that
        // waits its turn in the pool runs only once the flood lets go; the world's own work needs milliseconds.
        using var flood = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        for (var i = 0; i < 1000; i++)
            ThreadPool.UnsafeQueueUserWorkItem(t => t.WaitHandle.WaitOne(), flood.Token, preferLocal: false);
        try
        {
            bool? ranDuringFlood = null;
            var plain = BackgroundWork.Run(() => ranDuringFlood = !flood.IsCancellationRequested);
            bool? asyncRanDuringFlood = null;
            var async = BackgroundWork.Run(() =>
            {
                asyncRanDuringFlood = !flood.IsCancellationRequested;
                return Task.CompletedTask;
            });
            host.Until("the work ran", () => plain.IsCompleted && async.IsCompleted, 2);
            Assert.True(ranDuringFlood);
            Assert.True(asyncRanDuringFlood);
        }
        finally { flood.Cancel(); }
    }
}
