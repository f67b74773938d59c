using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work the game starts off the main thread and later polls for from its frames (bundle reads, web
/// requests). A headless host waits for it between frames, so what a frame sees does not depend on how
/// busy the machine is.
/// </summary>
public static class BackgroundWork
{
    private static readonly ConcurrentDictionary<Task, byte> InFlight = new();

    /// <summary>Runs <paramref name="work"/> on the thread pool and keeps track of it until it ends.</summary>
    public static Task<T> Run<T>(Func<T> work) => Track(Task.Run(work));

    /// <summary>Runs <paramref name="work"/> on the thread pool and keeps track of it until it ends.</summary>
    public static Task Run(Func<Task> work) => Track(Task.Run(work));

    private static TTask Track<TTask>(TTask task) where TTask : Task
    {
        InFlight[task] = 0;
        task.ContinueWith(t => InFlight.TryRemove(t, out _), TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>Whether any tracked work has not ended yet.</summary>
    public static bool Busy => !InFlight.IsEmpty;

    /// <summary>Blocks until every piece of work started so far has ended (faults are left to their owners).</summary>
    public static void Settle()
    {
        var pending = InFlight.Keys.ToArray();
        if (pending.Length == 0) return;
        try { Task.WaitAll(pending); }
        catch (AggregateException) { }
    }
}
