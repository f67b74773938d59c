using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work the game starts off the main thread and later polls for from its frames (bundle reads, web
/// requests). A headless host waits for it between frames, so what a frame sees does not depend on how
/// busy the machine is. The work runs in the world that started it, and each world waits only for its own.
/// </summary>
/// <remarks>
/// The work runs on threads of its own, not the thread pool: work queued on a pool thread that then
/// blocks waiting for it sits in that thread's own queue until the pool runs dry, and work in the pool's
/// shared queue waits behind everything queued before it. A wait that finds its work not started yet runs
/// it itself.
/// </remarks>
public static class BackgroundWork
{
    private static readonly WorkThreads Threads = new(kept: 2, most: 64);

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

    /// <summary>
    /// Background threads taking tasks from one queue in order. A task that finds no thread idle gets a new
    /// one (up to a most), so a piece of work never waits behind another; threads beyond the first few end
    /// after a while idle.
    /// </summary>
    private sealed class WorkThreads : TaskScheduler
    {
        private static readonly TimeSpan IdleEnd = TimeSpan.FromSeconds(10);
        private readonly BlockingCollection<Task> _queue = new(new ConcurrentQueue<Task>());
        private readonly int _kept, _most;
        private int _threads;
        // threads waiting for a task, less the tasks queued for them; below zero, tasks wait for a thread
        private int _idle;

        public WorkThreads(int kept, int most)
        {
            (_kept, _most) = (kept, most);
        }

        public override int MaximumConcurrencyLevel => _most;

        protected override void QueueTask(Task task)
        {
            _queue.Add(task);
            if (Interlocked.Decrement(ref _idle) >= 0) return;
            // no thread idle: a new one takes this task, or, at the most, the first to come free does
            if (Interlocked.Increment(ref _threads) > _most)
            {
                Interlocked.Decrement(ref _threads);
                return;
            }
            Interlocked.Increment(ref _idle); // the new thread is this task's
            new Thread(Work) { IsBackground = true, Name = "background work" }.Start();
        }

        private void Work()
        {
            var first = true;
            while (true)
            {
                // a new thread's first task was counted when it was started
                if (!first) Interlocked.Increment(ref _idle);
                first = false;
                Task? task;
                while (!_queue.TryTake(out task, IdleEnd))
                {
                    if (Volatile.Read(ref _threads) <= _kept) continue;
                    // ends unless a task was queued for it meanwhile
                    if (Interlocked.Decrement(ref _idle) >= 0)
                    {
                        Interlocked.Decrement(ref _threads);
                        return;
                    }
                    Interlocked.Increment(ref _idle);
                }
                // a task a wait ran inline stays queued; running it again does nothing
                TryExecuteTask(task);
            }
        }

        /// <summary>Runs a task of ours on the calling thread unless a worker took it first.</summary>
        public void RunHere(Task task) => TryExecuteTask(task);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
    }
}
