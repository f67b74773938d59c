using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work the game starts off the main thread and later polls for from its frames (bundle reads, web
/// requests). A headless host waits for it between frames, so what a frame sees does not depend on how
/// busy the machine is. The work runs in the world that started it, and each world waits only for its own.
/// </summary>
/// <remarks>
/// The work runs on a few threads of its own, not the thread pool: work queued on a pool thread that then
/// blocks waiting for it sits in that thread's own queue until the pool runs dry, and work in the pool's
/// shared queue waits behind everything queued before it. A wait that finds its work not started yet runs
/// it itself.
/// </remarks>
public static class BackgroundWork
{
    private static readonly WorkThreads Threads = new(Math.Clamp(Environment.ProcessorCount, 2, 8));

    // each piece of work with the world that started it (null: none was current) and the task that runs its
    // start, which a wait may run inline while no worker has taken it
    private static readonly ConcurrentDictionary<Task, (World? World, Task Start)> InFlight = new();

    /// <summary>Runs <paramref name="work"/> off the main thread and keeps track of it until it ends.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var task = Start(work);
        return Track(task, task);
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and keeps track of it until it ends.</summary>
    public static Task Run(Func<Task> work)
    {
        var start = Start(work);
        return Track(start.Unwrap(), start);
    }

    // HideScheduler: what the work itself starts goes to the thread pool as usual, not onto these threads
    private static Task<T> Start<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach | TaskCreationOptions.HideScheduler, Threads);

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

    /// <summary>A fixed set of background threads taking tasks from one queue in order.</summary>
    private sealed class WorkThreads : TaskScheduler
    {
        private readonly BlockingCollection<Task> _queue = new(new ConcurrentQueue<Task>());

        public WorkThreads(int count)
        {
            for (var i = 0; i < count; i++)
                new Thread(Work) { IsBackground = true, Name = "background work" }.Start();
        }

        public override int MaximumConcurrencyLevel => int.MaxValue;

        private void Work()
        {
            // a task a wait ran inline stays queued; running it again does nothing
            foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
        }

        /// <summary>Runs a task of ours on the calling thread unless a worker took it first.</summary>
        public void RunHere(Task task) => TryExecuteTask(task);

        protected override void QueueTask(Task task) => _queue.Add(task);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
    }
}
