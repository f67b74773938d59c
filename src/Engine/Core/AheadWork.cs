namespace Engine;

/// <summary>
/// Work done ahead of need on the thread pool (pictures, templates, armatures and controllers decoded ahead,
/// the bundles of a background load), a few pieces at a time: every asset of every bundle asked for at once
/// would otherwise fill the pool's queue for seconds, and all other work queued there would wait behind it.
/// Waiting for a piece not started yet runs it on the waiting thread.
/// </summary>
internal static class AheadWork
{
    private static readonly BoundedScheduler Queue = new(Environment.ProcessorCount - 1, ownThreads: false);

    /// <summary>The queue itself, for a parallel loop's pieces.</summary>
    /// <remarks>One core fewer than the machine has: the main thread keeps one, and other pool work always finds a thread.</remarks>
    public static TaskScheduler Scheduler => Queue;

    /// <summary>How many pieces run at once at most.</summary>
    public static int MostAtOnce => Queue.MaximumConcurrencyLevel;

    public static Task<T> Run<T>(Func<T> work) => Queue.Run(work);
}
