using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work done ahead of need on the thread pool (pictures decoded ahead, the bundles of a background load),
/// a few pieces at a time: every picture of every bundle asked for at once would otherwise fill the pool's
/// queue for seconds, and all other work queued there would wait behind it. Waiting for a piece not
/// started yet runs it on the waiting thread.
/// </summary>
internal static class AheadWork
{
    /// <summary>The queue itself, for a parallel loop's pieces.</summary>
    /// <remarks>One core fewer than the machine has: the main thread keeps one, and other pool work always finds a thread.</remarks>
    public static readonly TaskScheduler Scheduler = new Limited(Math.Max(1, Environment.ProcessorCount - 1));

    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach | TaskCreationOptions.HideScheduler, Scheduler);

    /// <summary>Runs queued tasks on at most <c>limit</c> pool threads at once.</summary>
    private sealed class Limited(int limit) : TaskScheduler
    {
        private readonly ConcurrentQueue<Task> _queue = new();
        private int _running;

        public override int MaximumConcurrencyLevel => limit;

        protected override void QueueTask(Task task)
        {
            _queue.Enqueue(task);
            TryStartRunner();
        }

        private void TryStartRunner()
        {
            while (true)
            {
                var running = Volatile.Read(ref _running);
                if (running >= limit || _queue.IsEmpty) return;
                if (Interlocked.CompareExchange(ref _running, running + 1, running) == running) break;
            }
            Queue();
        }

        // One task per pool item, each item queued behind what came before it, so other pool work is
        // interleaved with these rather than waiting for all of them.
        private void Queue() => ThreadPool.UnsafeQueueUserWorkItem(static self => self.RunOne(), this, preferLocal: false);

        private void RunOne()
        {
            // a task a wait ran inline stays queued; running it again does nothing
            if (_queue.TryDequeue(out var task)) TryExecuteTask(task);
            if (!_queue.IsEmpty)
            {
                Queue();
                return;
            }
            Interlocked.Decrement(ref _running);
            // a task queued between the last look and the count going down still finds a runner
            TryStartRunner();
        }

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
    }
}
