using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs queued tasks in order, at most <c>limit</c> at once: on pool threads, one pool item per task so other
/// pool work is interleaved with them, or on threads of their own that end when the queue is empty. A wait
/// for a task not started yet runs it on the waiting thread.
/// </summary>
internal sealed class BoundedScheduler : TaskScheduler
{
    private readonly ConcurrentQueue<Task> _queue = new();
    private readonly int _limit;
    private readonly bool _ownThreads;
    private int _running;

    public BoundedScheduler(int limit, bool ownThreads)
    {
        (_limit, _ownThreads) = (Math.Max(1, limit), ownThreads);
    }

    public override int MaximumConcurrencyLevel => _limit;

    /// <summary>
    /// Called by a runner between its last look at the queue and its letting go of its place, the moment a task
    /// queued finds every place taken yet no runner left to take it; tests queue work here.
    /// </summary>
    internal Action? LettingGo { get; init; }

    /// <summary>Starts <paramref name="work"/> here; what it starts itself goes to the thread pool as usual.</summary>
    public Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach | TaskCreationOptions.HideScheduler, this);

    /// <summary>Runs a task of ours on the calling thread unless it has started already.</summary>
    public void RunHere(Task task) => TryExecuteTask(task);

    protected override void QueueTask(Task task)
    {
        _queue.Enqueue(task);
        if (!TryTakeSlot()) return;
        if (_ownThreads)
            Task.Factory.StartNew(static s => ((BoundedScheduler)s!).RunOnOwnThread(), this, CancellationToken.None, TaskCreationOptions.LongRunning, Default);
        else Queue();
    }

    private bool TryTakeSlot()
    {
        while (true)
        {
            var running = Volatile.Read(ref _running);
            if (running >= _limit || _queue.IsEmpty) return false;
            if (Interlocked.CompareExchange(ref _running, running + 1, running) == running) return true;
        }
    }

    private void RunOnOwnThread()
    {
        do
        {
            // a task a wait ran inline stays queued; running it again does nothing
            while (_queue.TryDequeue(out var task)) TryExecuteTask(task);
            LettingGo?.Invoke();
            Interlocked.Decrement(ref _running);
            // a task queued between the last look and the count going down still finds a runner
        } while (TryTakeSlot());
    }

    private void Queue() => ThreadPool.UnsafeQueueUserWorkItem(static self => self.RunOne(), this, preferLocal: false);

    private void RunOne()
    {
        if (_queue.TryDequeue(out var task)) TryExecuteTask(task);
        if (!_queue.IsEmpty)
        {
            Queue();
            return;
        }
        LettingGo?.Invoke();
        Interlocked.Decrement(ref _running);
        if (TryTakeSlot()) Queue();
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
}
