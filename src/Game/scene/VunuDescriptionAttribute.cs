using System.Reflection;
using Engine;

namespace Game.Scene;

/// <summary>
/// The mark on an enumeration value giving the class created for it: either the class itself, or the
/// name of a class marked <see cref="VunuClassAttribute"/>, so that a kind can be marked before its
/// class is written. A name with no such class resolves to nothing (the value has no class yet).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VunuDescriptionAttribute : Attribute
{
    private readonly Type? _declared;

    public string TypeName { get; }

    public VunuDescriptionAttribute(string typeName) => TypeName = typeName;

    public VunuDescriptionAttribute(Type type)
    {
        TypeName = type.Name;
        _declared = type;
    }

    /// <summary>The class to create for the marked value; null while no such class exists.</summary>
    public Type? VunuType => ResolveIn(MarkedClasses);

    /// <summary>The class this mark gives when names are looked up among <paramref name="marked"/>.</summary>
    internal Type? ResolveIn(IReadOnlyDictionary<string, Type> marked)
    {
        return TryStandIn(TypeName, out var sub) ? sub : _declared ?? marked.GetValueOrDefault(TypeName);
    }

    private static readonly object Gate = new();
    // stand-in classes by class name, for one world only (a world's tests never change another's kinds)
    private static readonly WorldLocal<Dictionary<string, Type>> s_substitutesLocal = new(() => new(StringComparer.Ordinal));
    // the mark's class name and the class it gives without stand-ins, by value: the same in every world
    private static readonly Dictionary<Enum, (string? name, Type? type)> _classOf = new();
    private static Dictionary<string, Type>? _marked;
    private static readonly WorldLocal<bool> s_reportedLocal = new();

    /// <summary>The current world's stand-in for a class name (null for a hidden one).</summary>
    private static bool TryStandIn(string typeName, out Type? type)
    {
        var subs = s_substitutesLocal.Value;
        if (subs.Count == 0 || !subs.TryGetValue(typeName, out var sub)) { type = null; return false; }
        type = sub == typeof(Hidden) ? null : sub;
        return true;
    }

    /// <summary>Marked classes of the game by simple name.</summary>
    private static Dictionary<string, Type> MarkedClasses
    {
        get
        {
            lock (Gate)
            {
                if (_marked is not null) return _marked;
                _marked = MarkedClassesIn(GameTypes(), out var twice);
                foreach (var n in twice) Log.Error("class name marked more than once, no kind is made from it: " + n);
                return _marked;
            }
        }
    }

    /// <summary>Classes marked <see cref="VunuClassAttribute"/> by simple name; a name marked twice is left out (it would be a guess).</summary>
    internal static Dictionary<string, Type> MarkedClassesIn(IEnumerable<Type> types, out List<string> markedTwice)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var twice = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in types)
            if (t.IsClass && t.GetCustomAttribute<VunuClassAttribute>() is not null && !map.TryAdd(t.Name, t)) twice.Add(t.Name);
        foreach (var n in twice) map.Remove(n);
        markedTwice = twice.ToList();
        return map;
    }

    private static Type[] GameTypes()
    {
        try { return typeof(VunuDescriptionAttribute).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>().ToArray(); }
    }

    /// <summary>
    /// Makes a class name resolve to a stand-in type in the current world (tests of kinds whose classes are
    /// not written; with no world yet, in the next one made here); null restores it.
    /// </summary>
    internal static void Substitute(string typeName, Type? type)
    {
        var subs = s_substitutesLocal.Value;
        if (type is null) subs.Remove(typeName);
        else subs[typeName] = type;
        s_reportedLocal.Value = false;   // the class table changed, so the next start-up reports it afresh
    }

    /// <summary>Makes a class name resolve to nothing, as if its class were not written (tests of kinds without a class); <see cref="Substitute"/> with null restores it.</summary>
    internal static void Hide(string typeName) => Substitute(typeName, typeof(Hidden));

    private sealed class Hidden { }

    /// <summary>The class marked on a value, or null when the value has no mark or its class does not exist.</summary>
    public static Type? ClassOf(Enum value)
    {
        (string? name, Type? type) known;
        lock (Gate)
        {
            if (!_classOf.TryGetValue(value, out known))
            {
                var mark = MarkOf(value);
                known = (mark?.TypeName, mark is null ? null : mark._declared ?? MarkedClasses.GetValueOrDefault(mark.TypeName));
                _classOf[value] = known;
            }
        }
        return known.name is not null && TryStandIn(known.name, out var sub) ? sub : known.type;
    }

    private static VunuDescriptionAttribute? MarkOf(Enum value) =>
        value.GetType().GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static)?.GetCustomAttribute<VunuDescriptionAttribute>();

    /// <summary>Every marked value of the game's enumerations whose class does not exist (see <see cref="MissingClassesIn"/>).</summary>
    public static IReadOnlyList<string> MissingClasses() => MissingClassesIn(GameTypes(), MarkedClasses);

    /// <summary>
    /// Marked values of the enumerations among <paramref name="types"/> whose class does not exist, as
    /// "EType.Value (ClassName)", with ", unmarked" added where a class of that name exists without its mark.
    /// </summary>
    internal static List<string> MissingClassesIn(IReadOnlyCollection<Type> types, IReadOnlyDictionary<string, Type> marked)
    {
        var unmarked = types.Where(t => t.IsClass && t.GetCustomAttribute<VunuClassAttribute>() is null)
            .Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var e in types.Where(t => t.IsEnum).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            foreach (var f in e.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var mark = f.GetCustomAttribute<VunuDescriptionAttribute>();
                if (mark is null || mark.ResolveIn(marked) is not null) continue;
                var note = unmarked.Contains(mark.TypeName) ? ", unmarked" : string.Empty;
                missing.Add($"{e.Name}.{f.Name} ({mark.TypeName}{note})");
            }
        }
        return missing;
    }

    /// <summary>Resolves every mark and logs, once a world, one line naming the kinds that have no class.</summary>
    public static void ReportMissingClasses()
    {
        if (s_reportedLocal.Value) return;
        s_reportedLocal.Value = true;
        var missing = MissingClasses();
        if (missing.Count > 0)
            Log.Warning(FormattableString.Invariant($"{missing.Count} kinds have no class: {string.Join(", ", missing)}"));
    }
}
