/*
 * Ties a transform and a list of components into one node of the world and keeps a cached flag
 * telling whether the node and its ancestors are active. Changes of the active state or the parent
 * go through RefreshActiveInHierarchy, which updates that cache, walks down the subtree and
 * reports each flip to the World. Component lookups read the component list and follow the
 * transforms' child lists or parents. Destroy only queues work with the World, while
 * DestroyImmediate has it done during the call. The liveness helpers at the end let callers test
 * references that may be null or already destroyed.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// Objects belong to <see cref="World.Current"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read their parent's copy, so a parent
    /// has to be refreshed before its children.
    /// </summary>
    private bool _activeInHierarchy;
    internal bool PendingDestroy;
    /// <summary>Set while the engine runs the object's destroy callbacks.</summary>
    internal bool Destroying;
    /// <summary>
    /// Holds the object inactive whatever ActiveSelf says. Setting it alone changes nothing
    /// visible: the cached flag follows at the next RefreshActiveInHierarchy.
    /// </summary>
    internal bool ActivationSuspended;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsAlive { get; private set; } = true;
    /// <summary>Kept when an engine scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }
    public World World { get; }
    public IReadOnlyList<Component> Components => _components;

    public SceneObject(string name = "Object", Transform? parent = null) : this(name, parent, null) { }

    /// <summary>Creates an object whose transform is a subclass (UI nodes use this).</summary>
    public SceneObject(string name, Transform? parent, Transform? customTransform)
    {
        World = World.Current;
        Name = name;
        Transform = customTransform ?? new Transform();
        Transform.Attach(this);
        // The transform goes straight into the list as its first entry, without AddComponent, so
        // lookups find it like any other component.
        _components.Add(Transform);
        Transform.InitRootlessParent(parent);
        // The layer is copied once, at creation; later changes to the parent's Layer do not reach
        // this object by themselves.
        if (parent is not null) Layer = parent.SceneObject.Layer;
        // Must come after the parent is set, because the result depends on the parent's flag. It
        // is assigned directly, so no activation is reported to the World from here.
        _activeInHierarchy = ComputeActiveInHierarchy();
        World.HierarchyVersion++;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>
    /// Only the direct parent is checked, since its cached flag already covers the ancestors above
    /// it. With A inactive, B below it caches false, and C below B gets false from B even if its
    /// own ActiveSelf is true.
    /// </summary>
    private bool ComputeActiveInHierarchy() =>
        IsAlive && _activeSelf && !ActivationSuspended && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        // An unchanged flag ends the walk here: the children depend on this object only through
        // that flag, so theirs cannot change either.
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        World.HierarchyVersion++;
        if (now)
        {
            // Activation is reported parent first, deactivation children first, so a parent is
            // still to be reported when its children go inactive. The flag is already set in both
            // cases, as the children's computation reads it. The child list is copied because
            // callbacks may alter it during the loop.
            World.OnObjectActivated(this);
            foreach (var c in Transform.ChildList.ToArray()) c.SceneObject.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var c in Transform.ChildList.ToArray()) c.SceneObject.RefreshActiveInHierarchy();
            World.OnObjectDeactivated(this);
        }
    }

    internal void NotifyParentChanged()
    {
        // Active flags are brought up to date for the subtree first, so OnParentChanged sees the
        // new state. The second walk visits inactive descendants too, and runs even if no flag
        // changed.
        RefreshActiveInHierarchy();
        NotifyParentChangedRecursive();
    }

    private void NotifyParentChangedRecursive()
    {
        foreach (var c in _components) World.Safe(c.OnParentChanged, c);
        foreach (var t in Transform.ChildList) t.SceneObject.NotifyParentChangedRecursive();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"AddComponent on destroyed object '{Name}'");
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        // The owner is set and the component listed before OnAttached, so that callback can use
        // SceneObject and find its siblings. A Behaviour is registered with the World only after
        // that.
        c.Attach(this);
        _components.Add(c);
        World.Safe(c.OnAttached, c);
        if (c is Behaviour b) World.RegisterBehaviour(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, pre-order, root first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, as nothing below it can be active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var t in Transform.ChildList)
        {
            var r = t.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>All components of the type in this subtree, pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var t in Transform.ChildList) t.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and does not look at active flags, so components on
        // inactive ancestors are found too.
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---- hierarchy helpers ----

    /// <summary>Finds a descendant by "a/b/c" path, inactive ones included.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    public IEnumerable<SceneObject> Children
    {
        // The copy is made when enumeration starts, so the loop body may reparent or remove
        // children.
        get { foreach (var t in Transform.ChildList.ToArray()) yield return t.SceneObject; }
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Transform.SetParent(parent?.Transform, keepWorld);

    /// <summary>Sets the layer on this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var t in Transform.ChildList) t.SceneObject.SetLayerRecursively(layer);
    }

    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            // Names are pushed from this object up to the root, and a stack lists the last pushed
            // first: for c under b under a the result is "a/b/c".
            for (var o = this; o is not null; o = o.Parent) parts.Push(o.Name);
            return string.Join('/', parts);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // PendingDestroy keeps an object from being queued twice. IsAlive stays true until
        // MarkDestroyed runs.
        if (obj is null || !obj.IsAlive || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive) return;
        // An object cannot be without its transform, so destroying the transform destroys the
        // whole object.
        if (c is Transform) { Destroy(c.SceneObject); return; }
        c.SceneObject.World.QueueDestroy(c);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.World.DestroyNow(obj);
    }

    /// <summary>
    /// Clears the cached flag directly, without reporting a deactivation. From then on SetActive
    /// does nothing and AddComponent throws.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsAlive = false;
        _activeInHierarchy = false;
    }

    internal List<Component> ComponentList => _components;

    public override string ToString() => $"SceneObject({Name})";

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}

/// <summary>Null-safe liveness checks for scene references.</summary>
public static class AliveExtensions
{
    public static bool Alive(this SceneObject? o) => o is not null && o.IsAlive;
    /// <summary>
    /// IsAttached is tested before SceneObject, whose getter throws on a component without an
    /// owner.
    /// </summary>
    public static bool Alive(this Component? c) => c is not null && c.IsAlive && c.IsAttached && c.SceneObject.IsAlive;
}
