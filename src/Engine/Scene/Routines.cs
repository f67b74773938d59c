using System.Collections;

namespace Engine;

/// <summary>Handle of a running frame-stepped routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal bool WaitRealtime;
    internal bool AtEndOfFrame;
    internal Func<object, object?>? Unwrap;

    public Behaviour? Host { get; }
    /// <summary>The name of the method whose routine this is; stops by name match it.</summary>
    public string MethodName { get; }
    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    internal Routine(Behaviour? host, string methodName)
    {
        Host = host;
        MethodName = methodName;
    }

    /// <summary>
    /// The method a routine body comes from: the iterator method (or local function) that made it, or the
    /// type's own name for a hand-written enumerator. Two enumerators of the same method share the name.
    /// </summary>
    public static string MethodNameOf(IEnumerator body)
    {
        var type = body.GetType().Name;
        // compiler-made iterators are named "<Method>d__N", local functions "<<Outer>g__Local|N_M>d"
        var local = type.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var end = type.IndexOf('|', local);
            if (end > local) return type[(local + 4)..end];
        }
        if (type.StartsWith('<'))
        {
            var end = type.IndexOf('>');
            if (end > 1) return type[1..end];
        }
        return type;
    }
}

/// <summary>Anything a routine can wait on by polling (asynchronous loads and the like).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits game seconds (scaled time).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after drawing, in the end-of-frame phase of the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Base of custom waits: the routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>
/// Runs routines: the first step runs at start; a nested enumerator's first step runs at once;
/// yields of null (or anything unknown) resume next frame. A routine may be started with an unwrap
/// hook that turns what its bodies yield into what the scheduler knows.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>What an unwrap hook returns for a yield the routine goes on from in the same step.</summary>
    public static readonly object Proceed = new();

    private readonly World _world;
    private List<Routine> _running = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _resuming = new();
    private bool _inEndOfFrame;

    internal RoutineScheduler(World world) { _world = world; }

    public int Count => _running.Count;

    /// <summary>
    /// Starts a routine; its method name is taken from the body unless given (a wrapper names what it wraps).
    /// <paramref name="unwrap"/>, when given, sees every non-null yield that is not an enumerator, at every
    /// nesting level, and returns what stands for it: an enumerator to run nested, a wait,
    /// <see cref="Proceed"/> to go on at once, or the value itself.
    /// </summary>
    public Routine Start(Behaviour? host, IEnumerator body, string? methodName = null, Func<object, object?>? unwrap = null)
    {
        var r = new Routine(host, methodName ?? Routine.MethodNameOf(body)) { Unwrap = unwrap };
        if (host is not null && (!host.IsAlive || !host.IsAttached || !host.SceneObject.ActiveInHierarchy))
        {
            Log.Error($"Routine could not start: host '{host}' is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        r.Stack.Push(body);
        _running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.WasStopped = true;
        r.Stack.Clear();
    }

    public void StopAll(Behaviour host)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Host, host)) Stop(r);
    }

    /// <summary>Stops every routine of the host that was started from the named method.</summary>
    public void StopAll(Behaviour host, string methodName)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Host, host) && string.Equals(r.MethodName, methodName, StringComparison.Ordinal)) Stop(r);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _running)
            if (r.Host is not null && r.Host.IsAttached && ReferenceEquals(r.Host.SceneObject, obj)) Stop(r);
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            object? y = null;
            try
            {
                moved = top.MoveNext();
                if (moved) y = top.Current;
                if (moved && r.Unwrap is not null && y is not null and not IEnumerator) y = r.Unwrap(y);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine on {r.Host?.ToString() ?? "<none>"}");
                Stop(r);
                r.WasStopped = false;
                return;
            }
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            if (ReferenceEquals(y, Proceed)) continue;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            if (y is Routine other && other.IsDone) continue;
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        r.Wait = y;
        r.AtEndOfFrame = false;
        r.WaitRealtime = false;
        r.ResumeFrame = _world.FrameCount + 1;
        switch (y)
        {
            case WaitForSeconds w:
                r.ResumeAt = _world.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.ResumeAt = _world.RealTime + w.Seconds;
                r.WaitRealtime = true;
                break;
            case WaitForEndOfFrame:
                r.AtEndOfFrame = true;
                r.ResumeFrame = _inEndOfFrame ? _world.FrameCount + 1 : _world.FrameCount;
                break;
        }
    }

    private bool Ready(Routine r, bool endOfFrame)
    {
        if (r.AtEndOfFrame != endOfFrame) return false;
        if (_world.FrameCount < r.ResumeFrame) return false;
        switch (r.Wait)
        {
            case WaitForSeconds: return _world.GameTime >= r.ResumeAt - 1e-9;
            case WaitForSecondsRealtime: return _world.RealTime >= r.ResumeAt - 1e-9;
            case Routine other: return other.IsDone;
            case IAsyncOperation op:
                try { return op.IsDone; }
                catch (Exception ex) { Log.Exception(ex, "asynchronous wait"); Stop(r); return false; }
            case CustomYieldInstruction c:
                try { return !c.KeepWaiting; }
                catch (Exception ex) { Log.Exception(ex, "custom wait"); Stop(r); return false; }
            default: return true;
        }
    }

    internal void Resume(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        // routines started while these run have taken their first step already
        _resuming.Clear();
        _resuming.AddRange(_running);
        foreach (var r in _resuming)
        {
            if (r.IsDone) continue;
            if (r.Host is not null && (!r.Host.IsAlive || !r.Host.SceneObject.ActiveInHierarchy)) { Stop(r); continue; }
            if (Ready(r, endOfFrame)) Step(r);
        }
        _inEndOfFrame = false;
        _resuming.Clear();
        Compact();
    }

    private void Compact()
    {
        _next.Clear();
        foreach (var r in _running)
            if (!r.IsDone) _next.Add(r);
        (_running, _next) = (_next, _running);
    }
}
