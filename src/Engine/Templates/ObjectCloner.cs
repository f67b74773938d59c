/*
 * Copies a scene subtree in two passes over a parent-first list of its objects. The first pass
 * creates the objects and components and records each source with its copy in an identity map; the
 * second copies member values and looks references up in that map. Values wait for the second pass
 * because a component may refer to an object that comes later in the list. The root holds
 * activation back until both passes are done. The members to copy are found by reflection and kept
 * per type in a cache shared by all clones.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object and its subtree, like instantiating a template of it: the same names, flags,
/// placement and components with their public settable values. References into the copied subtree
/// point at the copies; lists are copied; everything else (sprites, assets, outside objects) is shared.
/// Awake/OnEnable of the copy run once the whole copy is set up, root first.
/// </summary>
public static class ObjectCloner
{
    /// <summary>
    /// Set is null for a getter-only member, whose list or settings object is then filled in place.
    /// </summary>
    private sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?>? Set);

    /// <summary>
    /// Doubles as its own lock; see MembersOf.
    /// </summary>
    private static readonly Dictionary<Type, Member[]> Cache = new();

    public static SceneObject Clone(this SceneObject original, Transform? parent = null)
    {
        var sources = new List<SceneObject>();
        Collect(original, sources);
        // Keys compare by identity, so a type that overrides Equals cannot make two sources share
        // one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject? root = null;
        foreach (var src in sources)
        {
            // Collect lists a parent before its children, so the parent's copy is already in the
            // map here.
            var copyParent = src == original ? parent : ((SceneObject)map[src.Parent!]).Transform;
            // A Transform subclass must be created up front and handed to the constructor, so it
            // needs a public parameterless constructor.
            var customTransform = src.Transform.GetType() == typeof(Transform) ? null : (Transform?)Activator.CreateInstance(src.Transform.GetType());
            var obj = new SceneObject(src.Name, copyParent, customTransform);
            if (root is null)
            {
                root = obj;
                // Set before the first component or child is added, so nothing wakes with its
                // values still unset.
                obj.ActivationSuspended = true;
                obj.RefreshActiveInHierarchy();
            }
            // The object and its transform are both mapped, since members may refer to either.
            map[src] = obj;
            map[src.Transform] = obj.Transform;
            obj.Tag = src.Tag;
            obj.Layer = src.Layer;
            obj.Transform.LocalPosition = src.Transform.LocalPosition;
            obj.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
            obj.Transform.LocalScale = src.Transform.LocalScale;
            if (!src.ActiveSelf) obj.SetActive(false);
            if (customTransform is not null) pairs.Add((src.Transform, obj.Transform));
            foreach (var c in src.Components)
            {
                // The transform came with the object above.
                if (c is Transform || !c.IsAlive) continue;
                // A skipped component gets no map entry, so copied references to it keep pointing
                // at the source component.
                if (c.GetType().GetConstructor(Type.EmptyTypes) is null)
                {
                    Log.Error($"clone of '{original.Name}': {c.GetType().Name} on '{src.Path}' cannot be copied (no parameterless constructor)");
                    continue;
                }
                var copy = obj.AddComponent((Component)Activator.CreateInstance(c.GetType())!);
                map[c] = copy;
                pairs.Add((c, copy));
            }
        }
        foreach (var (from, to) in pairs)
            foreach (var m in MembersOf(from.GetType()))
            {
                // Caught per member: one failing getter or setter costs only that value, and the
                // rest are still copied.
                try
                {
                    var value = m.Get(from);
                    if (m.Set is not null) m.Set(to, Remap(value, m.Type, map));
                    else if (value is IList srcList && m.Get(to) is IList dstList && !dstList.IsFixedSize)
                    {
                        // Emptied first because a constructor may have added entries: one default
                        // entry and three source items must give three, not four.
                        dstList.Clear();
                        foreach (var item in srcList) dstList.Add(Remap(item, item?.GetType() ?? typeof(object), map));
                    }
                    else if (value is not null && IsModule(m.Type) && m.Get(to) is { } dstModule)
                        CopyModule(value, dstModule, map);
                }
                catch (Exception ex)
                {
                    // Reflection wraps what a getter or setter throws; the inner exception has the
                    // useful message.
                    var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                    Log.Error($"clone of '{original.Name}': {from.GetType().Name}.{m.Name}: {inner.Message}");
                }
            }
        root!.ActivationSuspended = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    /// <summary>
    /// Pre-order: a root with children A and B, where A has child A1, gives root, A, A1, B.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> list)
    {
        list.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, list);
    }

    private static object? Remap(object? value, Type type, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // A reference that leaves the subtree has no entry and is returned unchanged.
            case SceneObject or Component: return map.TryGetValue(value, out var m) ? m : value;
            // Elements are remapped one by one: [inside, null, outside] becomes [copy of inside,
            // null, outside].
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), typeof(object), map), i);
                return copy;
            }
            // Matches List<T> exactly; a class derived from it, or a dictionary, falls to the
            // default and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, typeof(object), map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// A read-only settings object a component owns (a particle system's colour over lifetime): its settable
    /// properties are copied into the copy's own object.
    /// </summary>
    private static bool IsModule(Type t) =>
        t.IsClass && t.IsSealed && t != typeof(string) && !typeof(IList).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && t.Assembly == typeof(ObjectCloner).Assembly;

    /// <summary>
    /// Covers properties with a public getter and setter only; a getter-only list inside the module
    /// keeps what the copy's own module holds.
    /// </summary>
    private static void CopyModule(object from, object to, Dictionary<object, object> map)
    {
        foreach (var p in from.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
                p.SetValue(to, Remap(p.GetValue(from), p.PropertyType, map));
    }

    /// <summary>Public instance members with a getter: settable ones are copied, read-only lists are refilled.</summary>
    private static Member[] MembersOf(Type type)
    {
        // Held while the list is built, so concurrent clones neither corrupt the dictionary nor
        // build a type twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = new List<Member>();
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
            // a custom transform copies only what it adds; placement is copied above
            var stop = typeof(Transform).IsAssignableFrom(type) ? typeof(Transform) : typeof(Component);
            foreach (var p in type.GetProperties(F))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true) continue;
                // IsSubclassOf is strict, so members declared on the stop type itself or above it
                // are dropped; Behaviour is let through for the next line, which keeps only
                // Enabled.
                if (p.DeclaringType is null || !p.DeclaringType.IsSubclassOf(stop) && p.DeclaringType != typeof(Behaviour)) continue;
                if (p.DeclaringType == typeof(Behaviour) && p.Name != nameof(Behaviour.Enabled)) continue;
                var settable = p.SetMethod?.IsPublic == true;
                // Without a public setter, only a list or a module can still be filled in place.
                if (!settable && !typeof(IList).IsAssignableFrom(p.PropertyType) && !IsModule(p.PropertyType)) continue;
                list.Add(new Member(p.Name, p.PropertyType, p.GetValue, settable ? p.SetValue : null));
            }
            foreach (var f in type.GetFields(F))
            {
                if (f.IsLiteral || f.DeclaringType is null || !f.DeclaringType.IsSubclassOf(stop)) continue;
                // A readonly field cannot be reassigned, so it is kept only when it is a list to
                // refill.
                if (f.IsInitOnly && !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                list.Add(new Member(f.Name, f.FieldType, f.GetValue, f.IsInitOnly ? null : f.SetValue));
            }
            var result = list.ToArray();
            Cache[type] = result;
            return result;
        }
    }
}
