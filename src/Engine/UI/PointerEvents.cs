using System.Numerics;

namespace Engine;

/// <summary>One graphic under a screen point, as the UI raycast reports it (front-most first).</summary>
public struct RaycastResult
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Camera? Camera;
    public Vector2 ScreenPosition;
    /// <summary>Position in the result list (0 is the front-most).</summary>
    public int Index;
    public readonly SceneObject SceneObject => Graphic.SceneObject;
    public readonly bool IsValid => Graphic is not null;
}

public enum PointerButton { Left }

/// <summary>What a pointer handler is told: where the pointer is, where it pressed, and what it hit.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button => PointerButton.Left;
    /// <summary>The front-most hit of the current frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>The object under the pointer that received "enter".</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that handled the press (receives up and click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object first hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public Camera? PressEventCamera { get; internal set; }
    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;
    public int ClickCount { get; internal set; }
    /// <summary>Set by a handler to mark the event consumed.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Told on press, before any drag, when the pressed object could be dragged (scroll views stop coasting).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A multicast of parameterless listeners; each listener is isolated (an exception is logged and the rest still run).</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray()) World.Safe(a, this, "listener");
    }
}

/// <summary>A multicast of listeners taking one value, each isolated.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray()) World.Safe(() => a(value), this, "listener");
    }
}
