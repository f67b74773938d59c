using Engine;
namespace Game.Core;

/// <summary>A plain listener of the bus.</summary>
public delegate void EventHandlerFunction();

/// <summary>A listener that receives the dispatched event.</summary>
public delegate void DataEventHandlerFunction(CEvent e);

/// <summary>One dispatched event: its id, optional name and boxed payload, and the stop flags.</summary>
public sealed class CEvent
{
    private readonly int _id;
    private readonly string _name;
    private readonly object? _data;
    private readonly IDispatcher? _dispatcher;
    private bool _isStoped;
    private bool _isLocked;
    private object? _currentTarget;

    public CEvent(int id, string name, object? data, IDispatcher? dispatcher)
    {
        _id = id;
        _name = name ?? string.Empty;
        _data = data;
        _dispatcher = dispatcher;
    }

    public int id => _id;
    public string name => _name;
    public object? data => _data;
    public IDispatcher? target => _dispatcher;
    public IDispatcher? dispatcher => _dispatcher;
    public object? currentTarget => _currentTarget;
    public bool isStoped => _isStoped;
    public bool isLocked => _isLocked;

    /// <summary>After this only the remaining listeners of the current target are called.</summary>
    public void stopPropagation() => _isStoped = true;

    /// <summary>After this no further listener is called.</summary>
    public void stopImmediatePropagation()
    {
        _isStoped = true;
        _isLocked = true;
    }

    /// <summary>Whether a listener bound to <paramref name="listenerTarget"/> may be called now.</summary>
    public bool canBeDisptached(object? listenerTarget)
    {
        if (_isLocked) return false;
        if (_isStoped) return ReferenceEquals(_currentTarget, listenerTarget);
        _currentTarget = listenerTarget;
        return true;
    }
}

public interface IDispatcher
{
    void addEventListener(string eventName, EventHandlerFunction listener);
    void addEventListener(int eventID, EventHandlerFunction listener);
    void addEventListener(string eventName, DataEventHandlerFunction listener);
    void addEventListener(int eventID, DataEventHandlerFunction listener);
    void removeEventListener(string eventName, EventHandlerFunction listener);
    void removeEventListener(int eventID, EventHandlerFunction listener);
    void removeEventListener(string eventName, DataEventHandlerFunction listener);
    void removeEventListener(int eventID, DataEventHandlerFunction listener);
    void dispatchEvent(int eventID);
    void dispatchEvent(int eventID, object? data);
    void dispatchEvent(string eventName);
    void dispatchEvent(string eventName, object? data);
    void dispatch(int eventID);
    void dispatch(int eventID, object? data);
    void dispatch(string eventName);
    void dispatch(string eventName, object? data);
    void clearEvents();
}

/// <summary>
/// Listener lists per event id and the synchronous dispatch over copies of them.
/// </summary>
internal sealed class DispatcherCore
{
    public readonly Dictionary<int, List<EventHandlerFunction>> listners = new();
    public readonly Dictionary<int, List<DataEventHandlerFunction>> dataListners = new();

    /// <summary>Stable hash of an event name (string.GetHashCode is randomised per process).</summary>
    public static int NameToId(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name ?? string.Empty) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public static void Add<T>(Dictionary<int, List<T>> map, int id, T listener) where T : Delegate
    {
        if (listener is null) return;
        if (!map.TryGetValue(id, out var list)) map[id] = list = new List<T>();
        list.Add(listener);
    }

    public static void Remove<T>(Dictionary<int, List<T>> map, int id, T listener) where T : Delegate
    {
        if (listener is null || !map.TryGetValue(id, out var list)) return;
        var i = list.IndexOf(listener);
        if (i < 0) return;
        list.RemoveAt(i);
        if (list.Count == 0) map.Remove(id);
    }

    public void Dispatch(IDispatcher owner, int id, string name, object? data)
    {
        var e = new CEvent(id, name, data, owner);
        if (dataListners.TryGetValue(id, out var dl))
        {
            foreach (var l in dl.ToArray())
            {
                if (!e.canBeDisptached(l.Target)) continue;
                Call(() => l(e), id);
            }
        }
        if (listners.TryGetValue(id, out var pl))
        {
            foreach (var l in pl.ToArray())
            {
                if (!e.canBeDisptached(l.Target)) continue;
                Call(() => l(), id);
            }
        }
    }

    // One failing listener is logged and does not keep the others from hearing the event; a payload of the
    // wrong type is the raiser's fault and ends the dispatch with it.
    private static void Call(Action a, int id)
    {
        try { a(); }
        catch (EventPayloadException) { throw; }
        catch (Exception ex) { Engine.Log.Exception(ex, $"event {id} listener"); }
    }
}

/// <summary>The event dispatcher as a scene component; <see cref="EventDispatcherBase"/> is the same one unattached.</summary>
public class EventDispatcher : Engine.Behaviour, IDispatcher
{
    private readonly DispatcherCore _core = new();

    public Dictionary<int, List<EventHandlerFunction>> listners => _core.listners;
    public Dictionary<int, List<DataEventHandlerFunction>> dataListners => _core.dataListners;

    public virtual void addEventListener(string eventName, EventHandlerFunction listener) => addEventListener(DispatcherCore.NameToId(eventName), listener);
    public virtual void addEventListener(int eventID, EventHandlerFunction listener) => DispatcherCore.Add(_core.listners, eventID, listener);
    public virtual void addEventListener(string eventName, DataEventHandlerFunction listener) => addEventListener(DispatcherCore.NameToId(eventName), listener);
    public virtual void addEventListener(int eventID, DataEventHandlerFunction listener) => DispatcherCore.Add(_core.dataListners, eventID, listener);

    public virtual void removeEventListener(string eventName, EventHandlerFunction listener) => removeEventListener(DispatcherCore.NameToId(eventName), listener);
    public virtual void removeEventListener(int eventID, EventHandlerFunction listener) => DispatcherCore.Remove(_core.listners, eventID, listener);
    public virtual void removeEventListener(string eventName, DataEventHandlerFunction listener) => removeEventListener(DispatcherCore.NameToId(eventName), listener);
    public virtual void removeEventListener(int eventID, DataEventHandlerFunction listener) => DispatcherCore.Remove(_core.dataListners, eventID, listener);

    public virtual void dispatchEvent(int eventID) => dispatch(eventID);
    public virtual void dispatchEvent(int eventID, object? data) => dispatch(eventID, data);
    public virtual void dispatchEvent(string eventName) => dispatch(eventName);
    public virtual void dispatchEvent(string eventName, object? data) => dispatch(eventName, data);

    public virtual void dispatch(int eventID) => _core.Dispatch(this, eventID, string.Empty, null);
    public virtual void dispatch(int eventID, object? data) => _core.Dispatch(this, eventID, string.Empty, data);
    public virtual void dispatch(string eventName) => _core.Dispatch(this, DispatcherCore.NameToId(eventName), eventName, null);
    public virtual void dispatch(string eventName, object? data) => _core.Dispatch(this, DispatcherCore.NameToId(eventName), eventName, data);

    /// <summary>Empties the plain listeners; data listeners stay.</summary>
    public virtual void clearEvents() => _core.listners.Clear();

    protected override void OnDestroy() => clearEvents();
}

/// <summary>
/// The same dispatcher as a plain object: it is never attached to a scene object, so it is never destroyed and
/// only its dispatcher surface is of use.
/// </summary>
public class EventDispatcherBase : EventDispatcher
{
}

/// <summary>The game-wide bus; one object in "Main", kept across scene loads.</summary>
[TemplateComponent]
public class GameEventDispatcher : EventDispatcher
{
    private static readonly WorldLocal<GameEventDispatcher?> s_InstanceLocal = new();
    public static GameEventDispatcher? Instance { get => s_InstanceLocal.Value; private set => s_InstanceLocal.Value = value; }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SurvivesSceneLoad = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Event names for the by-name forms of the bus.</summary>
public static class BaseEvent
{
    public const string READY = "ready";
    public const string LOADED = "loaded";
    public const string FAILED = "failed";
    public const string CHANGED = "changed";
    public const string COMPLETE = "complete";
    public const string INITIALIZED = "initialized";
    public const string NO = "no";
    public const string YES = "yes";
    public const string OPEN = "open";
    public const string CLOSED = "close";
    public const string CLICK = "click";
    public const string DOUBLE_CLICK = "double_click";
    public const string ANIMATION_STARTED = "animation_started";
    public const string ANIMATION_COMPLETE = "animation_complete";
}
