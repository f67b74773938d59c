using System.Reflection;

namespace Game;

/// <summary>
/// The mark on an enumeration value naming the class created for it. The class is named rather than
/// referenced so that a kind can be marked before its class is written; it resolves, once, to the
/// game class of that name, and a name with no class resolves to nothing (the value has no class).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VunuDescriptionAttribute : Attribute
{
    private static Dictionary<string, Type>? _gameTypes;
    private Type? _type;
    private bool _resolved;

    public string TypeName { get; }

    public VunuDescriptionAttribute(string typeName) => TypeName = typeName;

    public VunuDescriptionAttribute(Type type)
    {
        TypeName = type.Name;
        _type = type;
        _resolved = true;
    }

    /// <summary>The class to create for the marked value; null while no such class exists.</summary>
    public Type? VunuType
    {
        get
        {
            if (!_resolved)
            {
                _type = _substitutes is not null && _substitutes.TryGetValue(TypeName, out var sub) ? sub : GameTypes.GetValueOrDefault(TypeName);
                _resolved = true;
            }
            return _type;
        }
    }

    private static Dictionary<string, Type> GameTypes
    {
        get
        {
            if (_gameTypes is not null) return _gameTypes;
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in typeof(VunuDescriptionAttribute).Assembly.GetTypes())
                if (t.IsClass && t.Namespace == "Game" && !t.IsNested)
                    map.TryAdd(t.Name, t);
            return _gameTypes = map;
        }
    }

    /// <summary>Makes a class name resolve to a stand-in type (tests of kinds whose classes come later); null restores it.</summary>
    internal static void Substitute(string typeName, Type? type)
    {
        _ = GameTypes;
        _substitutes ??= new Dictionary<string, Type>(StringComparer.Ordinal);
        if (type is null) _substitutes.Remove(typeName);
        else _substitutes[typeName] = type;
        lock (_classOf) _classOf.Clear();
    }

    private static Dictionary<string, Type>? _substitutes;

    /// <summary>The class marked on a value, or null when the value has no mark or its class does not exist.</summary>
    public static Type? ClassOf(Enum value)
    {
        lock (_classOf)
        {
            if (_classOf.TryGetValue(value, out var known)) return known;
            var field = value.GetType().GetField(value.ToString(), BindingFlags.Public | BindingFlags.Static);
            var t = field?.GetCustomAttribute<VunuDescriptionAttribute>()?.VunuType;
            _classOf[value] = t;
            return t;
        }
    }

    private static readonly Dictionary<Enum, Type?> _classOf = new();
}
