using System.Threading;
using Engine;

namespace Game.Core;

/// <summary>
/// The save files' writes, off the main thread: one after another in the order they were asked for, on a
/// writer thread of their own, made once. That thread is a foreground thread while writes are pending, so the
/// process does not end before they landed when the game quits right after asking (a background one while
/// idle); an exit that does not wait for foreground threads waits here (<see cref="AppDomain.ProcessExit"/>).
/// Each write runs in the context of the code that asked for it (its world's log).
/// </summary>
public static class SaveWrites
{
    private static readonly object Gate = new();
    private static readonly Queue<(Action write, ExecutionContext? context)> Pending = new();
    private static Thread? _writer;
    private static int _unfinished; // asked for and not landed yet

    static SaveWrites() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

    /// <summary>Queues a write.</summary>
    public static void Enqueue(Action write)
    {
        var context = ExecutionContext.Capture();
        lock (Gate)
        {
            Pending.Enqueue((write, context));
            _unfinished++;
            if (_writer is null)
            {
                _writer = new Thread(Run) { IsBackground = false, Name = "save writer" };
                // the thread outlives the world that first asked: it keeps none of its context
                using (ExecutionContext.SuppressFlow()) _writer.Start();
            }
            else _writer.IsBackground = false;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Waits until every write asked for so far has landed (or failed and been logged).</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            if (ReferenceEquals(Thread.CurrentThread, _writer)) return; // a write that waits for itself
            while (_unfinished > 0) Monitor.Wait(Gate);
        }
    }

    private static void Write(Action write)
    {
        try { write(); }
        catch (Exception ex) { Log.Exception(ex, "writing a save file"); }
    }

    private static void Run()
    {
        while (true)
        {
            (Action write, ExecutionContext? context) next;
            lock (Gate)
            {
                while (Pending.Count == 0)
                {
                    // nothing pending: the process may end while this thread waits
                    Thread.CurrentThread.IsBackground = true;
                    Monitor.Wait(Gate);
                }
                next = Pending.Dequeue();
            }
            try
            {
                if (next.context is null) Write(next.write);
                else ExecutionContext.Run(next.context, static w => Write((Action)w!), next.write);
            }
            finally
            {
                lock (Gate)
                {
                    _unfinished--;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }
}
