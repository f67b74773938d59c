using System.Collections;
using Engine;

namespace Game.Core;

/// <summary>Starts routines whose yielded routines, providers, lists and done-flags run inline.</summary>
public static class RoutineUtils
{
    /// <summary>The rating prompt.</summary>
    public static void ShowHighPraise() => UpperLayers.ShowRatingPrompt?.Invoke();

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
        var handle = World.Current.Routines.Start(host, routine, unwrap: Unwrap);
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

    /// <summary>
    /// What the scheduler runs for a yield: a routine provider's routine, a list's items in turn, a
    /// done-flag waited on until it reports done (not at all when it already has).
    /// </summary>
    internal static object? Unwrap(object y) => y switch
    {
        IRoutine provider => provider.GetRountine() ?? RoutineScheduler.Proceed,
        IDone done => done.isDone ? RoutineScheduler.Proceed : new WaitUntil(() => done.isDone),
        IEnumerable list and not string => list.GetEnumerator() ?? RoutineScheduler.Proceed,
        _ => y,
    };
}
