using System.Collections;
using Engine;
using Game.Services;

namespace Game.Core;

/// <summary>Starts routines with nested routines, providers and done-flags flattened into one.</summary>
public static class RoutineUtils
{
    /// <summary>The rating prompt.</summary>
    public static void ShowHighPraise() => RatingPrompt.Show();

    /// <summary>A routine that ends at once.</summary>
    public static IEnumerator EmptyRoutine { get { yield break; } }

    // The handle of each routine started here, by its source enumerator, so it can be stopped by it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEnumerator, Routine> Started = new();

    /// <summary>Stops the routine started from this enumerator, if it runs.</summary>
    public static void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null && Started.TryGetValue(routine, out var handle) && World.HasCurrent) World.Current.Routines.Stop(handle);
    }

    /// <summary>The shared end-of-frame wait.</summary>
    public static readonly WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;

    public static Routine? StartRoutine(Behaviour host, IEnumerator? routine)
    {
        if (routine is null)
        {
            Log.Error($"StartRoutine on {host}: no routine");
            return null;
        }
        // named after the wrapped method, so a stop by that name finds it
        var handle = World.Current.Routines.Start(host, AsRoutine(routine), Routine.MethodNameOf(routine));
        Started.AddOrUpdate(routine, handle);
        return handle;
    }

    public static Routine? StartRoutine(Behaviour host, IRoutine? routine) =>
        routine is null ? StartRoutine(host, (IEnumerator?)null) : StartRoutine(host, routine.GetRountine());

    public static Routine? StartRoutine(Behaviour host, IDone? done)
    {
        if (done is null) return StartRoutine(host, (IEnumerator?)null);
        if (done is IRoutine r) return StartRoutine(host, r.GetRountine());
        return host.StartRoutine(WaitDone(done));
    }

    private static IEnumerator WaitDone(IDone done)
    {
        while (!done.isDone) yield return null;
    }

    /// <summary>Wraps a routine so that yielded routines, providers, lists and done-flags run inline.</summary>
    public static IEnumerator AsRoutine(IEnumerator routine) => new FlatRoutine(routine, -1);

    private sealed class FlatRoutine : IEnumerator
    {
        private readonly IEnumerator _source;
        private readonly int _depth;
        private FlatRoutine? _nested;
        private IDone? _waiting;

        public FlatRoutine(IEnumerator source, int depth)
        {
            _source = source;
            _depth = depth;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            while (true)
            {
                if (_nested is not null)
                {
                    if (_nested.MoveNext()) { Current = _nested.Current; return true; }
                    _nested = null;
                }
                if (_waiting is not null)
                {
                    if (!_waiting.isDone) { Current = null; return true; }
                    _waiting = null;
                }
                if (!_source.MoveNext()) return false;
                var y = _source.Current;
                switch (y)
                {
                    case null:
                        Current = null;
                        return true;
                    case IRoutine provider:
                        var inner = provider.GetRountine();
                        if (inner is not null) _nested = new FlatRoutine(inner, _depth + 1);
                        continue;
                    case IDone done:
                        if (!done.isDone) _waiting = done;
                        continue;
                    case IEnumerator e:
                        _nested = new FlatRoutine(e, _depth + 1);
                        continue;
                    case IEnumerable en and not string:
                        var ee = en.GetEnumerator();
                        if (ee is not null) _nested = new FlatRoutine(ee, _depth + 1);
                        continue;
                    default:
                        Current = y;
                        return true;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
