using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work the game starts off the main thread and later polls for from its frames (bundle reads, web
/// requests). A headless host waits for it between frames, so what a frame sees does not depend on how
/// busy the machine is. The work runs in the world that started it, and each world waits only for its own.
/// </summary>
/// <remarks>
/// Each piece runs on a thread of its own, not the thread pool: work queued on a pool thread that then
/// blocks waiting for it sits in that thread's own queue until the pool runs dry, and work in the pool's
/// shared queue waits behind everything queued before it. At most <see cref="MostAtOnce"/> run at once (one
/// read per bundle could otherwise start dozens of threads); the rest wait their turn in order, and a wait
/// that finds its work not started yet runs it itself.
/// </remarks>
public static class BackgroundWork
{
    private static readonly BoundedScheduler Threads = new(Math.Max(8, Environment.ProcessorCount), ownThreads: true);

    /// <summary>How many pieces run at once at most.</summary>
    public static int MostAtOnce => Threads.MaximumConcurrencyLevel;

    // each piece of work with the world that started it (null: none was current) and the task that runs its
    // start, which a wait may run inline while no worker has taken it
    private static readonly ConcurrentDictionary<Task, (World? World, Task Start)> InFlight = new();

    /// <summary>Runs <paramref name="work"/> off the main thread and keeps track of it until it ends.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var task = Threads.Run(work);
        return Track(task, task);
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and keeps track of it until it ends.</summary>
    public static Task Run(Func<Task> work)
    {
        var start = Threads.Run(work);
        return Track(start.Unwrap(), start);
    }

    private static TTask Track<TTask>(TTask task, Task start) where TTask : Task
    {
        InFlight[task] = (World.TryGetCurrent(out var w) ? w : null, start);
        task.ContinueWith(t => InFlight.TryRemove(t, out _), TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>
    /// Blocks until every piece of work the current world started so far has ended (with no world current,
    /// every piece of work); faults are left to their owners.
    /// </summary>
    public static void Settle() => Settle(World.TryGetCurrent(out var w) ? w : null);

    /// <summary>Blocks until every piece of work <paramref name="world"/> started so far has ended (every piece, for null).</summary>
    public static void Settle(World? world)
    {
        var pending = InFlight.Where(kv => world is null || ReferenceEquals(kv.Value.World, world)).ToArray();
        if (pending.Length == 0) return;
        foreach (var (_, (_, start)) in pending) Threads.RunHere(start);
        try { Task.WaitAll(pending.Select(kv => kv.Key).ToArray()); }
        catch (AggregateException) { }
    }
}
