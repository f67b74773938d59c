/*
 * Listens to the world's gesture recognizer and reports drags by finger index. Awake publishes the
 * component as Instance, and Start then hooks up the gestures, passing drag starts on through
 * dragEvent. OnDestroy undoes both steps, so the recognizer keeps no handler of a destroyed
 * component.
 */
using Engine;

namespace Game.Services;

/// <summary>Logs drag starts, drags and drag ends with their finger; drag starts also go to <see cref="dragEvent"/>.</summary>
[TemplateComponent]
public class TouchDragTest : Behaviour
{
    private static readonly WorldLocal<TouchDragTest?> s_InstanceLocal = new();
    public static TouchDragTest? Instance { get => s_InstanceLocal.Value; private set => s_InstanceLocal.Value = value; }
    public event Action<Gesture>? dragEvent;
    private GestureRecognizer? _gestures;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _gestures = World.Current.Service<GestureRecognizer>();
        _gestures.TouchStart += Ignore;
        _gestures.TouchUp += Ignore;
        _gestures.DragStart += OnDragStart;
        _gestures.Drag += OnDrag;
        _gestures.DragEnd += OnDragEnd;
    }

    protected override void OnDestroy()
    {
        // A later component may have taken the slot in its own Awake; clearing it only when it
        // still holds this one leaves that component reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
        // Still null when Start never ran, and then there is nothing to unsubscribe.
        if (_gestures is null) return;
        _gestures.TouchStart -= Ignore;
        _gestures.TouchUp -= Ignore;
        _gestures.DragStart -= OnDragStart;
        _gestures.Drag -= OnDrag;
        _gestures.DragEnd -= OnDragEnd;
    }

    private static void Ignore(Gesture g) { }

    private void OnDragStart(Gesture g)
    {
        Log.Info("drag start " + g.FingerIndex);
        dragEvent?.Invoke(g);
    }

    private static void OnDrag(Gesture g) => Log.Info("dragging " + g.FingerIndex);
    private static void OnDragEnd(Gesture g) => Log.Info("drag end " + g.FingerIndex);
}
