namespace Engine;

/// <summary>Base of everything attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public bool IsAttached => _owner is not null;
    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    public string Name => _owner?.Name ?? string.Empty;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal void MarkDead() => IsAlive = false;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called right after the component is attached, before Awake (engine components set up here).</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>Called when the component is removed or its object destroyed (after OnDestroy).</summary>
    protected internal virtual void OnDetached() { }
    /// <summary>Called when the object's active-in-hierarchy flag changes (engine components such as colliders).</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active) { }
    /// <summary>Called after the object's world transform may have changed (engine components that cache world data).</summary>
    protected internal virtual void OnParentChanged() { }

    public override string ToString() => $"{(_owner is null ? "<detached>" : _owner.Name)} ({GetType().Name})";
}

/// <summary>A component that can be enabled and receives lifecycle calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int CreationIndex;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && IsAlive) World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && IsAttached && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a frame-stepped routine hosted by this behaviour; its first step runs now.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) World.Current.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);
}
