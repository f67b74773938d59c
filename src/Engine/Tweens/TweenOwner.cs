using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds the object a tween without a target belongs to: the behaviour or scene object whose method its
/// setter is, or the first one a setter closure holds (its own <c>this</c> first, then what it captured).
/// A value tween started by a behaviour therefore ends when that behaviour's object is destroyed.
/// </summary>
internal static class TweenOwner
{
    private const int MaxDepth = 4;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ClosureFields = new();

    public static object? Of(Delegate? setter) => FromDelegate(setter, 0);

    private static object? FromDelegate(Delegate? d, int depth)
    {
        if (d is null) return null;
        foreach (var h in Delegate.EnumerateInvocationList(d))
            if (From(h.Target, depth) is { } owner) return owner;
        return null;
    }

    private static object? From(object? o, int depth)
    {
        switch (o)
        {
            case null: return null;
            case Component or SceneObject: return o;
            case Delegate d: return depth < MaxDepth ? FromDelegate(d, depth + 1) : null;
        }
        if (depth >= MaxDepth) return null;
        var fields = ClosureFields.GetOrAdd(o.GetType(), Fields);
        foreach (var f in fields)
            if (From(f.GetValue(o), depth + 1) is { } owner) return owner;
        return null;
    }

    // only compiler-made closures are looked into; the captured "this" comes first
    private static FieldInfo[] Fields(Type t) =>
        !t.IsDefined(typeof(CompilerGeneratedAttribute), false)
            ? Array.Empty<FieldInfo>()
            : t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .OrderBy(f => f.Name.EndsWith("__this", StringComparison.Ordinal) ? 0 : 1)
                .ToArray();
}
