/*
 * Turns a parsed template into a plan bound to types and members, then builds object trees from
 * it. Compile makes two passes: Build numbers the nodes, and BindAll resolves component types and
 * uses a ValueBinder per node to turn JSON properties into appliers. Instantiate creates the tree
 * under a suspended root, records each object in an InstanceContext by node index, and runs the
 * appliers only once the last object exists. A template that does not fit its types throws
 * TemplateException while compiling; a property that fails while building is logged and the others
 * still apply.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>The objects of one instantiation, by node index (references by path resolve through it).</summary>
internal sealed class InstanceContext
{
    /// <summary>
    /// Create fills a slot when it makes that node's object, so a slot read too early would still
    /// be null.
    /// </summary>
    public readonly SceneObject?[] Objects;
    public InstanceContext(int count) { Objects = new SceneObject?[count]; }
}

/// <summary>Sets one value on an object being built.</summary>
internal delegate void PropertyApplier(object target, InstanceContext ctx);

/// <summary>Produces a property value for one instantiation.</summary>
internal delegate object? ValueSource(InstanceContext ctx);

/// <summary>A template bound to types, members and node indices: checked once, then instantiated many times.</summary>
internal sealed class TemplatePlan
{
    /// <summary>
    /// The bound form of one TemplateNode. Build sets the index and layer, BindAll adds the
    /// appliers, and Instantiate only reads it, so one plan serves many copies.
    /// </summary>
    private sealed class Node
    {
        public required TemplateNode Source;
        /// <summary>
        /// Position in pre-order: the root is 0, its first child 1, that child's own child 2, the
        /// root's second child 3.
        /// </summary>
        public int Index;
        public int Layer;
        /// <summary>
        /// Null means a plain Transform, which SceneObject then supplies itself.
        /// </summary>
        public Type? TransformType;
        public List<NamedApplier> TransformProps = new();
        public List<(Type Type, List<NamedApplier> Props)> Components = new();
        public List<Node> Children = new();
    }

    internal readonly record struct NamedApplier(string Name, PropertyApplier Apply);

    private readonly Template _template;
    private readonly Node _root;
    private readonly int _count;
    private readonly Dictionary<TemplateNode, Node> _byNode = new();

    private TemplatePlan(Template t)
    {
        _template = t;
        var index = 0;
        _root = Build(t.Root, 0, ref index);
        // After the walk the counter equals the number of nodes: a root with two leaf children
        // leaves 3, the size of each InstanceContext.
        _count = index;
    }

    public static TemplatePlan Compile(Template t)
    {
        var plan = new TemplatePlan(t);
        // Binding waits until the constructor is done because BindReference looks targets up in
        // _byNode, which must hold the nodes that come later too.
        plan.BindAll(plan._root);
        return plan;
    }

    private Node Build(TemplateNode src, int parentLayer, ref int index)
    {
        // A null layer takes the parent's resolved number, so a child without a layer under a
        // parent on layer 5 gets 5, and so do its own children without one.
        var layer = src.Layer is null ? parentLayer : Layers.NameToLayer(src.Layer);
        var n = new Node { Source = src, Index = index++, Layer = layer };
        // known before any binding, so a reference may name the transform of a node that comes later
        if (src.Transform is { } tr && ComponentTypes.TryResolve(tr.TypeName, out var tt) && tt != typeof(Transform) && typeof(Transform).IsAssignableFrom(tt))
            n.TransformType = tt;
        _byNode[src] = n;
        foreach (var c in src.Children) n.Children.Add(Build(c, layer, ref index));
        return n;
    }

    private string Where(TemplateNode node) => $"template '{_template.SourceName}': node '{node.DisplayPath}'";

    private void BindAll(Node n)
    {
        var binder = new ValueBinder(this, n.Source, _template.SourceName);
        if (n.Source.Transform is { } tr)
        {
            var type = Resolve(tr.TypeName, n.Source);
            if (!typeof(Transform).IsAssignableFrom(type))
                throw new TemplateException($"{Where(n.Source)}: \"transform\" type '{tr.TypeName}' is not a transform");
            n.TransformType = type == typeof(Transform) ? null : type;
            // Bound even when the type is the plain Transform, whose properties may be given here
            // as well.
            n.TransformProps = binder.BindMembers(type, tr.Properties, tr.TypeName);
        }
        foreach (var c in n.Source.Components)
        {
            var type = Resolve(c.TypeName, n.Source);
            if (typeof(Transform).IsAssignableFrom(type))
                throw new TemplateException($"{Where(n.Source)}: '{c.TypeName}' is a transform; give it as the node's \"transform\"");
            n.Components.Add((type, binder.BindMembers(type, c.Properties, c.TypeName)));
        }
        foreach (var c in n.Children) BindAll(c);
    }

    private Type Resolve(string typeName, TemplateNode node) =>
        ComponentTypes.TryResolve(typeName, out var t) ? t
            : throw new TemplateException($"{Where(node)}: unknown component type '{typeName}'");

    // ---- paths ----

    /// <summary>Binds a reference by path to a node of this template; the value is taken from the copy.</summary>
    internal ValueSource BindReference(TemplateNode from, string property, string path, Type wanted)
    {
        var target = _template.Root.Find(path);
        if (target is null)
            throw new TemplateException($"{Where(from)}: property '{property}': no node at path \"{path}\"");
        var node = _byNode[target];
        // Only the index is captured; the object is looked up in the context at build time, so
        // each copy refers to its own nodes.
        var index = node.Index;
        if (wanted == typeof(SceneObject)) return ctx => ctx.Objects[index];
        if (typeof(Transform).IsAssignableFrom(wanted))
        {
            var tt = node.TransformType ?? typeof(Transform);
            if (!wanted.IsAssignableFrom(tt))
                throw new TemplateException($"{Where(from)}: property '{property}': the transform of \"{path}\" is not a {wanted.Name}");
            return ctx => ctx.Objects[index]?.Transform;
        }
        // Checks the source components, not node.Components, because BindAll may not have reached
        // the target node yet and its list would still be empty.
        if (!node.Source.Components.Any(c => ComponentTypes.TryResolve(c.TypeName, out var ct) && wanted.IsAssignableFrom(ct)))
            throw new TemplateException($"{Where(from)}: property '{property}': node \"{path}\" has no {wanted.Name}");
        return ctx => ctx.Objects[index]?.GetComponent(wanted);
    }

    // ---- building ----

    public SceneObject? Instantiate(Transform? parent)
    {
        var ctx = new InstanceContext(_count);
        SceneObject? root = null;
        var built = new List<(Component Component, List<NamedApplier> Props, Node Node)>();
        try
        {
            // Assigned before the children are made, so the catch below can destroy a half-built
            // tree.
            root = Create(_root, parent, ctx, built, suspend: true);
            CreateChildren(_root, root, ctx, built);
            foreach (var (component, props, node) in built)
                foreach (var p in props)
                {
                    try { p.Apply(component, ctx); }
                    catch (Exception ex)
                    {
                        // Reflection wraps what a setter throws in TargetInvocationException;
                        // unwrapping it puts the real error in the log.
                        var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                        Log.Error($"{Where(node.Source)}: {component.GetType().Name}.{p.Name}: {inner.GetType().Name}: {inner.Message}");
                    }
                }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"template '{_template.SourceName}'");
            if (root is not null) SceneObject.DestroyImmediate(root);
            return null;
        }
        // Create suspended the root alone, so only the root has to be released.
        root.ActivationSuspended = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    private void CreateChildren(Node n, SceneObject obj, InstanceContext ctx, List<(Component, List<NamedApplier>, Node)> built)
    {
        foreach (var c in n.Children)
        {
            var child = Create(c, obj.Transform, ctx, built);
            CreateChildren(c, child, ctx, built);
        }
    }

    private SceneObject Create(Node n, Transform? parent, InstanceContext ctx, List<(Component, List<NamedApplier>, Node)> built, bool suspend = false)
    {
        var src = n.Source;
        var obj = n.TransformType is null
            ? new SceneObject(src.Name, parent)
            : new SceneObject(src.Name, parent, (Transform)Activator.CreateInstance(n.TransformType)!);
        if (suspend)
        {
            // nothing wakes until the whole tree and its properties are set
            obj.ActivationSuspended = true;
            obj.RefreshActiveInHierarchy();
        }
        // Recorded for the reference sources, which find this object by the same index.
        ctx.Objects[n.Index] = obj;
        obj.Tag = src.Tag;
        obj.Layer = n.Layer;
        var t = obj.Transform;
        t.LocalPosition = src.Position;
        t.LocalEulerAngles = src.Rotation;
        t.LocalScale = src.Scale;
        if (!src.Active) obj.SetActive(false);
        // Applied after the position, rotation and scale set above, so a transform property that
        // sets one of these wins.
        if (n.TransformProps.Count > 0) built.Add((t, n.TransformProps, n));
        foreach (var (type, props) in n.Components)
        {
            var c = obj.AddComponent((Component)Activator.CreateInstance(type)!);
            // Components exist from here on but get their properties later, so two components may
            // refer to each other in either order.
            built.Add((c, props, n));
        }
        return obj;
    }
}
