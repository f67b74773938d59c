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
        lock (Gate)
            return _substitutes.TryGetValue(TypeName, out var sub) ? (sub == typeof(Hidden) ? null : sub) : _declared ?? marked.GetValueOrDefault(TypeName);
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> _substitutes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Enum, Type?> _classOf = new();
    private static Dictionary<string, Type>? _marked;
    private static bool _reported;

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

    /// <summary>Makes a class name resolve to a stand-in type (tests of kinds whose classes are not written); null restores it.</summary>
    internal static void Substitute(string typeName, Type? type)
    {
        lock (Gate)
        {
            if (type is null) _substitutes.Remove(typeName);
            else _substitutes[typeName] = type;
            _classOf.Clear();
            _reported = false;   // the class table changed, so the next start-up reports it afresh
        }
    }

    /// <summary>Makes a class name resolve to nothing, as if its class were not written (tests of kinds without a class); <see cref="Substitute"/> with null restores it.</summary>
    internal static void Hide(string typeName) => Substitute(typeName, typeof(Hidden));

    private sealed class Hidden { }

    /// <summary>The class marked on a value, or null when the value has no mark or its class does not exist.</summary>
    public static Type? ClassOf(Enum value)
    {
        lock (Gate)
        {
            if (_classOf.TryGetValue(value, out var known)) return known;
            var t = MarkOf(value)?.VunuType;
            _classOf[value] = t;
            return t;
        }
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

    /// <summary>Resolves every mark and logs, once a process, one line naming the kinds that have no class.</summary>
    public static void ReportMissingClasses()
    {
        lock (Gate)
        {
            if (_reported) return;
            _reported = true;
        }
        var missing = MissingClasses();
        if (missing.Count > 0)
            Log.Warning(FormattableString.Invariant($"{missing.Count} kinds have no class: {string.Join(", ", missing)}"));
    }
}
