using System.Collections;
using Engine;

namespace Game;

/// <summary>Provides a routine (yielded by a routine, it runs nested).</summary>
public interface IRoutine
{
    IEnumerator? GetRountine();
}

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IDone
{
    bool isDone { get; }
}

/// <summary>
/// The shared routine host of "Main" and its per-frame multicast.
/// </summary>
[TemplateComponent]
public class BehaviourHelper : Behaviour
{
    private static BehaviourHelper? _instance;
    private Routine? _invokeRoutine;

    /// <summary>Raised once per frame.</summary>
    public event Action? OnUpdate;
    /// <summary>Raised when the object is destroyed.</summary>
    public event Action? OnDestroyed;

    public float realTime;
    public float realDeltaTime;
    public Action? InvokeHandler;

    public static Behaviour? Instance => _instance.Alive() ? _instance : null;
    public static BehaviourHelper? InstanceHelper => _instance.Alive() ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        realTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        realDeltaTime = now - realTime;
        realTime = now;
        World.Raise(OnUpdate, "BehaviourHelper", "OnUpdate subscriber");
    }

    protected override void OnDestroy()
    {
        World.Raise(OnDestroyed, "BehaviourHelper", "OnDestroyed subscriber");
        OnDestroyed = null;
        OnUpdate = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static Behaviour? Host()
    {
        var h = InstanceHelper;
        if (h is null) Log.Error("BehaviourHelper: no routine host in the scene");
        return h;
    }

    public static new Routine? StartRoutine(IEnumerator? routine)
    {
        var h = Host();
        return h is null ? null : RoutineUtils.StartRoutine(h, routine);
    }

    public static Routine? StartRoutine(IRoutine? routine)
    {
        var h = Host();
        return h is null ? null : RoutineUtils.StartRoutine(h, routine);
    }

    public static Routine? StartRoutine(IDone? done)
    {
        var h = Host();
        return h is null ? null : RoutineUtils.StartRoutine(h, done);
    }

    /// <summary>Stops the routine started from this very enumerator.</summary>
    public static void StopRoutine(IEnumerator? routine) => RoutineUtils.StopRoutine(routine);

    /// <summary>Stops every routine of the shared host started from the named method.</summary>
    public static void StopRoutine(string? methodName)
    {
        var h = InstanceHelper;
        if (h is not null && !string.IsNullOrEmpty(methodName)) h.SceneObject.World.Routines.StopAll(h, methodName);
    }

    public static new void StopRoutine(Routine? routine)
    {
        if (routine is not null && World.HasCurrent) World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of the shared host.</summary>
    public static void StopAllRoutinesOfHost() => InstanceHelper?.StopAllRoutines();

    /// <summary>Runs <see cref="InvokeHandler"/> when it is set.</summary>
    public static void InvokeHandle() => InstanceHelper?.InvokeHandler?.Invoke();

    /// <summary>Calls the action after the given seconds of game time; a second call replaces the pending one.</summary>
    internal void ScheduleInvoke(Action action, float seconds)
    {
        InvokeHandler = action;
        StopRoutine(_invokeRoutine);
        _invokeRoutine = StartRoutine(InvokeAfter(seconds));
    }

    private IEnumerator InvokeAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _invokeRoutine = null;
        InvokeHandle();
    }
}

/// <summary>Starts routines with nested routines, providers and done-flags flattened into one.</summary>
public static partial class RoutineUtils
{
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

/// <summary>One delayed call of <see cref="WaitHandle"/>.</summary>
public record struct DWaitData<T>(T startIndex, T duration, Action finishHandle, Func<DWaitData<T>, bool> timeover);

/// <summary>Runs actions after a number of frames or of real seconds ("Main" holds one).</summary>
[TemplateComponent]
public class WaitHandle : Behaviour
{
    public static WaitHandle? Instance { get; private set; }

    public readonly List<DWaitData<int>> AllFrameWaits = new();
    public readonly List<DWaitData<float>> AllSecondsWaits = new();

    public static readonly Func<DWaitData<int>, bool> FrameCheckFunc = w => Time.FrameCount - w.startIndex >= w.duration;
    public static readonly Func<DWaitData<float>, bool> SecondsCheckFunc = w => w.duration <= Time.RealtimeSinceStartup - w.startIndex;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void StartAfterFrames(int frames, Action action)
    {
        if (!Available(action)) return;
        Instance!.AllFrameWaits.Add(new DWaitData<int>(Time.FrameCount, frames, action, FrameCheckFunc));
    }

    public static void StartAfterSeconds(float seconds, Action action)
    {
        if (!Available(action)) return;
        Instance!.AllSecondsWaits.Add(new DWaitData<float>(Time.RealtimeSinceStartup, seconds, action, SecondsCheckFunc));
    }

    private static bool Available(Action action)
    {
        if (action is null) return false;
        if (Instance.Alive()) return true;
        Log.Error("WaitHandle: no instance in the scene, delayed call dropped");
        return false;
    }

    protected override void Update()
    {
        Walk(AllFrameWaits);
        Walk(AllSecondsWaits);
    }

    // The entry is removed before its action runs, so a failing action cannot come back every frame.
    private static void Walk<T>(List<DWaitData<T>> waits)
    {
        for (var i = 0; i < waits.Count;)
        {
            var w = waits[i];
            if (!w.timeover(w)) { i++; continue; }
            waits.RemoveAt(i);
            try { w.finishHandle(); }
            catch (Exception ex) { Log.Exception(ex, "WaitHandle action"); }
        }
    }
}

/// <summary>An empty component that only hosts a routine away from "Main".</summary>
[TemplateComponent]
public class RoutineProxy : Behaviour { }
