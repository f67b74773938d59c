namespace Engine.Tests.Core;

/// <summary>
/// Tests that hold the thread pool's threads for seconds, on purpose: they run alone, so neither they nor the
/// tests beside them see a pool another test has filled.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolHolding
{
    public const string Name = "holds the thread pool";

    /// <summary>Far beyond what any wait here needs on a loaded machine.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Whether <paramref name="task"/> ended within <see cref="Limit"/>. The calling thread blocks on the task's own
    /// handle: it never runs the task itself, as a task's wait may, and needs no pool thread, as an await or a
    /// timer does, so a flooded pool cannot keep it from seeing the limit pass.
    /// </summary>
    public static bool Ended(Task task) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(Limit);

    /// <summary>The result of a task seen ended.</summary>
    public static T ResultOf<T>(Task<T> ended) => ended.IsCompleted ? ended.Result : throw new InvalidOperationException("the task has not ended");

    /// <summary>
    /// Runs <paramref name="wait"/>, a wait of the code under test that has no limit of its own, on a thread of its
    /// own (in the current world); false if it had not ended within <see cref="Limit"/>. What it throws is thrown here.
    /// </summary>
    public static bool EndsWithinLimit(Action wait)
    {
        Exception? fault = null;
        var waiter = new Thread(() =>
        {
            try { wait(); }
            catch (Exception ex) { fault = ex; }
        }) { IsBackground = true };
        waiter.Start();
        if (!waiter.Join(Limit)) return false;
        if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return true;
    }
}

/// <summary>
/// Holds the threads that call <see cref="Wait"/> until the test lets go, whatever the time: each test lets go in a
/// finally, after its verdict, and its own waits need no pool thread (<see cref="PoolHolding.Ended"/>), so whether
/// other work ran while they held is decided by what the hold and the work show. The event is not disposed: waits
/// still queued when the test ends run on it.
/// </summary>
internal sealed class Hold
{
    private readonly ManualResetEventSlim release = new();

    public bool Holding => !release.IsSet;

    public void Wait() => release.Wait();

    public void Release() => release.Set();
}
