using System.Collections;
using Engine;

namespace Game.Core;

/// <summary>
/// The shared routine host of "Main" and its per-frame multicast.
/// </summary>
[TemplateComponent]
public class BehaviourHelper : Behaviour
{
    private static readonly WorldLocal<BehaviourHelper?> s_instanceLocal = new();
    private static BehaviourHelper? _instance { get => s_instanceLocal.Value; set => s_instanceLocal.Value = value; }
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
