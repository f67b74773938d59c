using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work the game starts off the main thread and later polls for from its frames (bundle reads, web
/// requests). A headless host waits for it between frames, so what a frame sees does not depend on how
/// busy the machine is. The work runs in the world that started it, and each world waits only for its own.
/// </summary>
public static class BackgroundWork
{
    // each piece of work with the world that started it (null: none was current)
    private static readonly ConcurrentDictionary<Task, World?> InFlight = new();

    /// <summary>Runs <paramref name="work"/> on the thread pool and keeps track of it until it ends.</summary>
    public static Task<T> Run<T>(Func<T> work) => Track(Task.Run(work));

    /// <summary>Runs <paramref name="work"/> on the thread pool and keeps track of it until it ends.</summary>
    public static Task Run(Func<Task> work) => Track(Task.Run(work));

    private static TTask Track<TTask>(TTask task) where TTask : Task
    {
        InFlight[task] = World.TryGetCurrent(out var w) ? w : null;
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
        var pending = Pending(world);
        if (pending.Length == 0) return;
        try { Task.WaitAll(pending); }
        catch (AggregateException) { }
    }

    private static Task[] Pending(World? world) =>
        InFlight.Where(kv => world is null || ReferenceEquals(kv.Value, world)).Select(kv => kv.Key).ToArray();
}
