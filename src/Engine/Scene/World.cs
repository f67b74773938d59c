using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Places in the frame where engine systems run, in this order.</summary>
public enum FramePhase
{
    /// <summary>Once per fixed 0.02 s step, before input (physics).</summary>
    FixedStep,
    /// <summary>Input backends, UI event system and gesture recognisers.</summary>
    Input,
    Tweens,
    /// <summary>Sprite animators, armatures and particles.</summary>
    Animation,
    /// <summary>After LateUpdate, before drawing (layout).</summary>
    PreDraw,
    /// <summary>After end-of-frame routines, before deferred destroys.</summary>
    PostFrame,
}

/// <summary>An engine service that runs at a fixed place in the frame.</summary>
public interface IFrameSystem
{
    void Tick(FramePhase phase);
}

/// <summary>
/// The engine state of one running game: objects, behaviours, routines, clock and systems.
/// One frame: fixed steps, input, Start/Update, routines, tweens, animation, LateUpdate, draw,
/// end-of-frame routines, deferred destroys. Every callback is isolated: an exception is logged and the frame goes on.
/// </summary>
public sealed class World
{
    public const float FixedStep = 0.02f;
    public const float FrameStep = 1f / 60f;

    // The current world flows with the thread and async context: a host's frames, and the work they start on
    // other threads, see that host's world, while another host on another thread sees its own.
    private static readonly AsyncLocal<World?> Ambient = new();
    /// <summary>The world game code runs in (set by the host that created it and by each of its frames).</summary>
    public static World Current => Ambient.Value ?? throw new InvalidOperationException("no World has been created");
    public static bool HasCurrent => Ambient.Value is not null;

    public static bool TryGetCurrent(out World world)
    {
        world = Ambient.Value!;
        return world is not null;
    }

    internal readonly List<Transform> RootTransforms = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _focusListeners = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<object> _destroyQueue = new();
    private readonly SortedList<(int phase, int order, int seq), IFrameSystem> _systems = new();
    // the systems in run order, rebuilt only when one is added or removed
    private KeyValuePair<(int phase, int order, int seq), IFrameSystem>[]? _systemOrder;
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<object, object?> _locals = new();
    // services and world-kept values are read from the world's background work as well
    private readonly object _servicesLock = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private int _systemSeq;
    private int _creationCounter;
    private bool _destroyedSincePrune;
    private double _accumulator;
    private double _lastRealTime;
    private string? _pendingSceneLoad;

    public IClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime => Clock.Now;
    public float TimeScale { get; set; } = 1f;
    /// <summary>When set, every frame advances by exactly this many seconds (headless runs).</summary>
    public float? FixedFrameTime { get; set; }

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public bool HasFocus { get; private set; } = true;

    /// <summary>Bumped on any change of parenting, sibling order or activation (cached traversals check it).</summary>
    public int HierarchyVersion { get; internal set; }

    /// <summary>Name of the engine scene loaded last.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;
    /// <summary>Builds the root object of a named engine scene; set by whoever owns scene files.</summary>
    public Func<string, SceneObject?>? SceneFactory { get; set; }
    public event Action<string>? SceneLoaded;
    public event Action<bool>? FocusChanged;

    /// <summary>Raised at the very end of each frame (hosts and tests hook here).</summary>
    public event Action? FrameEnded;
    /// <summary>Raised at the draw step; the host's renderer builds and submits the frame.</summary>
    public Action? DrawHandler { get; set; }

    public World(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        Routines = new RoutineScheduler(this);
        _lastRealTime = Clock.Now;
        if (Pending.Value is { } pending)
        {
            foreach (var (key, value) in pending) _locals[key] = value;
            Pending.Value = null;
        }
        Ambient.Value = this;
    }

    /// <summary>Makes this world the current one of this thread and the work it starts (tests that hold several).</summary>
    public void MakeCurrent() => Ambient.Value = this;

    public IReadOnlyList<Transform> Roots => RootTransforms;
    public IEnumerable<SceneObject> RootObjects { get { foreach (var t in RootTransforms.ToArray()) yield return t.SceneObject; } }
    internal int RootIndexOf(Transform t) => RootTransforms.IndexOf(t);
    internal void AddRoot(Transform t) => RootTransforms.Add(t);
    internal void RemoveRoot(Transform t) => RootTransforms.Remove(t);

    /// <summary>Finds a top-level object by name, or a path "root/child/...".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var t in RootTransforms)
            if (t.Name == rootName && t.SceneObject.IsAlive)
                return slash < 0 ? t.SceneObject : t.Find(path[(slash + 1)..])?.SceneObject;
        return null;
    }

    /// <summary>All live objects with the tag, in hierarchy order.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in RootTransforms) CollectTag(t, tag, list);
        return list;
    }

    private static void CollectTag(Transform t, string tag, List<SceneObject> list)
    {
        if (t.SceneObject.Tag == tag && t.SceneObject.ActiveInHierarchy) list.Add(t.SceneObject);
        foreach (var c in t.ChildList) CollectTag(c, tag, list);
    }

    /// <summary>All live components of a type in the world, hierarchy order (active only unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in RootTransforms.ToArray()) list.AddRange(t.SceneObject.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- services and systems ----

    /// <summary>The world's single instance of an engine service, created on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        lock (_servicesLock)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var created = new T();
            // a constructor that asked for its own service made one already: the first one stays
            if (_services.TryGetValue(typeof(T), out s)) return (T)s;
            _services[typeof(T)] = created;
            if (created is IWorldService ws) ws.Attach(this);
            return created;
        }
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        lock (_servicesLock)
        {
            if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        }
        service = null!;
        return false;
    }

    public void SetService<T>(T service) where T : class
    {
        lock (_servicesLock) _services[typeof(T)] = service;
    }

    /// <summary>Forgets a service, so the next <see cref="Service{T}"/> makes a fresh one.</summary>
    public void RemoveService<T>() where T : class
    {
        lock (_servicesLock) _services.Remove(typeof(T));
    }

    // world-kept values read or written in this context before it made a world; the next world takes them over
    private static readonly AsyncLocal<System.Collections.Immutable.ImmutableDictionary<object, object?>?> Pending = new();

    internal static bool TryGetPending(object key, out object? value)
    {
        value = null;
        return Pending.Value is { } p && p.TryGetValue(key, out value);
    }

    // copied on write: contexts that flowed from this one keep what they saw
    internal static void SetPending(object key, object? value) =>
        Pending.Value = (Pending.Value ?? System.Collections.Immutable.ImmutableDictionary<object, object?>.Empty).SetItem(key, value);

    internal static void ClearPending(object key)
    {
        if (Pending.Value is { } p) Pending.Value = p.Remove(key);
    }

    /// <summary>This world's value of a world-kept value, whichever world is current.</summary>
    public T Local<T>(WorldLocal<T> key) => key.ValueIn(this);

    internal T GetLocal<T>(WorldLocal<T> key, Func<T> initial)
    {
        lock (_servicesLock)
        {
            if (_locals.TryGetValue(key, out var v)) return (T)v!;
            var made = initial();
            if (_locals.TryGetValue(key, out v)) return (T)v!;
            _locals[key] = made;
            return made;
        }
    }

    internal void SetLocal<T>(WorldLocal<T> key, T value)
    {
        lock (_servicesLock) _locals[key] = value;
    }

    internal void ClearLocal<T>(WorldLocal<T> key)
    {
        lock (_servicesLock) _locals.Remove(key);
    }

    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        _systems.Add(((int)phase, order, _systemSeq++), system);
        _systemOrder = null;
    }

    public void RemoveSystem(IFrameSystem system)
    {
        var i = _systems.IndexOfValue(system);
        if (i >= 0) { _systems.RemoveAt(i); _systemOrder = null; }
    }

    private void RunSystems(FramePhase phase)
    {
        var snapshot = _systemOrder ??= _systems.ToArray();
        foreach (var kv in snapshot)
        {
            if (kv.Key.phase != (int)phase) continue;
            try { kv.Value.Tick(phase); }
            catch (Exception ex) { Log.Exception(ex, $"{kv.Value.GetType().Name} ({phase})"); }
        }
    }

    /// <summary>Queues an action to run on the main thread at the start of the next frame (thread-safe).</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- lifecycle ----

    [Flags]
    private enum Overrides { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Focus = 8 }
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    private static Overrides GetOverrides(Type t) => OverrideCache.GetOrAdd(t, static type =>
    {
        var o = Overrides.None;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Over(string name) => type.GetMethod(name, F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        if (Over(nameof(Behaviour.Update))) o |= Overrides.Update;
        if (Over(nameof(Behaviour.LateUpdate))) o |= Overrides.LateUpdate;
        if (Over(nameof(Behaviour.FixedUpdate))) o |= Overrides.FixedUpdate;
        var focus = type.GetMethod(nameof(Behaviour.OnApplicationFocus), F, new[] { typeof(bool) });
        if (focus?.DeclaringType != typeof(Behaviour)) o |= Overrides.Focus;
        return o;
    });

    internal void RegisterBehaviour(Behaviour b)
    {
        b.CreationIndex = _creationCounter++;
        var o = GetOverrides(b.GetType());
        if ((o & Overrides.Update) != 0) _updates.Add(b);
        if ((o & Overrides.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((o & Overrides.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((o & Overrides.Focus) != 0) _focusListeners.Add(b);
        _pendingStart.Add(b);
        if (b.SceneObject.ActiveInHierarchy) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Safe(b.Awake, b, "Awake");
            if (!b.IsAlive) return;
        }
        if (b.Enabled && !b.EnabledCalled && b.SceneObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Safe(b.OnEnable, b, "OnEnable");
        }
    }

    internal void OnObjectActivated(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            if (!c.IsAlive) continue;
            Safe(() => c.OnHierarchyActiveChanged(true), c);
            if (c is Behaviour b) Activate(b);
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        Routines.StopAllOn(o);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (!c.IsAlive) continue;
            if (c is Behaviour b && b.EnabledCalled)
            {
                b.EnabledCalled = false;
                Safe(b.OnDisable, b, "OnDisable");
            }
            Safe(() => c.OnHierarchyActiveChanged(false), c);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Safe(b.OnDisable, b, "OnDisable");
        }
    }

    /// <summary>Runs one engine callback, logging instead of propagating an exception.</summary>
    public static void Safe(Action a, object? context = null, string? what = null)
    {
        try { a(); }
        catch (Exception ex) { LogFailure(ex, context, what); }
    }

    /// <summary>Calls every handler of a multicast on its own: one that throws is logged and the rest still run.</summary>
    public static void Raise(Action? handlers, object? context = null, string? what = null)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception ex) { LogFailure(ex, context, what); }
        }
    }

    /// <inheritdoc cref="Raise(Action?, object?, string?)"/>
    public static void Raise<T>(Action<T>? handlers, T arg, object? context = null, string? what = null)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(arg); }
            catch (Exception ex) { LogFailure(ex, context, what); }
        }
    }

    private static void LogFailure(Exception ex, object? context, string? what) =>
        Log.Exception(ex, what is null ? context?.ToString() : $"{context}.{what}");

    // ---- destruction ----

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    internal void DestroyNow(SceneObject obj)
    {
        // a destroy asked for from the destroy callbacks of the same objects is already under way
        if (!obj.IsAlive || obj.Destroying) return;
        var wasActive = obj.ActiveInHierarchy;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        foreach (var o in subtree) o.Destroying = true;
        if (wasActive)
            foreach (var o in subtree) if (o.ActiveInHierarchy) OnObjectDeactivated(o);
        foreach (var o in subtree)
        {
            Routines.StopAllOn(o);
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour b && b.Awoken) Safe(b.OnDestroy, b, "OnDestroy");
            }
        }
        obj.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                Safe(c.OnDetached, c);
                c.MarkDead();
            }
            o.MarkDestroyed();
        }
        HierarchyVersion++;
        _destroyedSincePrune = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> list)
    {
        if (o.Destroying) return;
        list.Add(o);
        foreach (var t in o.Transform.ChildList) Collect(t.SceneObject, list);
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.EnabledCalled) { b.EnabledCalled = false; Safe(b.OnDisable, b, "OnDisable"); }
            if (b.Awoken) Safe(b.OnDestroy, b, "OnDestroy");
        }
        Safe(c.OnDetached, c);
        c.MarkDead();
        c.SceneObject.RemoveComponentEntry(c);
        _destroyedSincePrune = true;
    }

    private void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        // the per-frame lists drop dead behaviours only after something was destroyed
        if (!_destroyedSincePrune) return;
        _destroyedSincePrune = false;
        Prune(_updates); Prune(_lateUpdates); Prune(_fixedUpdates); Prune(_focusListeners);
    }

    private static void Prune(List<Behaviour> list)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsAlive) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- engine scenes ----

    /// <summary>Loads a named engine scene at the end of this frame: every object not marked to survive is destroyed.</summary>
    public void LoadScene(string name) => _pendingSceneLoad = name;

    /// <summary>Loads a named engine scene now.</summary>
    public SceneObject? LoadSceneNow(string name)
    {
        _pendingSceneLoad = null;
        foreach (var t in RootTransforms.ToArray())
            if (!t.SceneObject.SurvivesSceneLoad) DestroyNow(t.SceneObject);
        ActiveSceneName = name;
        SceneObject? root = null;
        if (SceneFactory is null) Log.Error($"cannot load scene '{name}': no scene factory");
        else
        {
            try { root = SceneFactory(name); }
            catch (Exception ex) { Log.Exception(ex, $"loading scene '{name}'"); }
        }
        Raise(SceneLoaded, name, this, "SceneLoaded");
        return root;
    }

    // ---- focus ----

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        foreach (var b in _focusListeners.ToArray())
            if (b.IsActiveAndEnabled) Safe(() => b.OnApplicationFocus(focused), b, "OnApplicationFocus");
        Raise(FocusChanged, focused, this, "FocusChanged");
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame.</summary>
    public void Step()
    {
        Ambient.Value = this;
        var now = Clock.Now;
        var real = FixedFrameTime ?? (float)Math.Clamp(now - _lastRealTime, 0, 0.1);
        _lastRealTime = now;
        FrameCount++;
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        GameTime += DeltaTime;

        _accumulator += DeltaTime;
        var steps = 0;
        while (_accumulator >= FixedStep - 1e-7 && steps < 8)
        {
            _accumulator -= FixedStep;
            steps++;
            var fixedCount = _fixedUpdates.Count;
            for (var i = 0; i < fixedCount; i++)
            {
                var b = _fixedUpdates[i];
                if (b.Started && b.IsActiveAndEnabled) Safe(b.FixedUpdate, b, "FixedUpdate");
            }
            RunSystems(FramePhase.FixedStep);
        }
        if (steps == 8) _accumulator = 0;

        while (_mainThreadQueue.TryDequeue(out var act)) Safe(act, this, "posted action");
        RunSystems(FramePhase.Input);

        using (FrameCosts.Measure("starts")) RunStarts();
        var n = _updates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updates[i];
            if (b.Started && b.IsActiveAndEnabled) Safe(b.Update, b, "Update");
        }

        using (FrameCosts.Measure("routines")) Routines.Resume(endOfFrame: false);
        RunSystems(FramePhase.Tweens);
        RunSystems(FramePhase.Animation);

        n = _lateUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _lateUpdates[i];
            if (b.Started && b.IsActiveAndEnabled) Safe(b.LateUpdate, b, "LateUpdate");
        }

        RunSystems(FramePhase.PreDraw);
        if (DrawHandler is not null) Safe(DrawHandler, this, "draw");
        Routines.Resume(endOfFrame: true);
        RunSystems(FramePhase.PostFrame);
        RunDestroyQueue();
        if (_pendingSceneLoad is not null) LoadSceneNow(_pendingSceneLoad);
        Raise(FrameEnded, this, "FrameEnded");
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // behaviours created during Start wait for the next frame; inactive ones stay pending
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        foreach (var b in _startBatch)
        {
            if (!b.IsAlive || b.Started) continue;
            if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
            b.Started = true;
            if (!FrameCosts.Enabled) Safe(b.Start, b, "Start");
            else using (FrameCosts.Measure("one start", () => b.GetType().Name + " start")) Safe(b.Start, b, "Start");
        }
        _startBatch.Clear();
    }
}

/// <summary>A world service that wants to know its world (systems register themselves here).</summary>
public interface IWorldService
{
    void Attach(World world);
}
