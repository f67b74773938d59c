using System.Reflection;

namespace Game.Shell;

/// <summary>
/// The panel class of a <see cref="UIPanelID"/>: the class itself, or the name of a class derived from
/// <see cref="UIBase"/>, so that an id can be listed before its panel is written. A name with no such
/// class gives nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIPanelInfoAttribute : Attribute
{
    private readonly Type? _declared;

    public string TypeName { get; }

    public UIPanelInfoAttribute(Type type)
    {
        _declared = type;
        TypeName = type.Name;
    }

    public UIPanelInfoAttribute(string typeName) => TypeName = typeName;

    /// <summary>The panel class; null while no panel class of that name exists.</summary>
    public Type? panelType => _declared ?? PanelClasses.GetValueOrDefault(TypeName);

    private static Dictionary<string, Type>? _panelClasses;

    /// <summary>Concrete panel classes of the game by simple name; a name used twice is left out.</summary>
    private static Dictionary<string, Type> PanelClasses
    {
        get
        {
            if (_panelClasses is not null) return _panelClasses;
            Type[] types;
            try { types = typeof(UIBase).Assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            var twice = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in types)
                if (t.IsClass && !t.IsAbstract && typeof(UIBase).IsAssignableFrom(t) && !map.TryAdd(t.Name, t)) twice.Add(t.Name);
            foreach (var n in twice) map.Remove(n);
            return _panelClasses = map;
        }
    }
}

/// <summary>The priority of a <see cref="UIPanelID"/>; the parameterless form means Normal.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIPanelPriorAttribute : Attribute
{
    public UIPanelPriorType PriorType { get; }

    public UIPanelPriorAttribute() : this(UIPanelPriorType.Normal) { }

    public UIPanelPriorAttribute(UIPanelPriorType priorType) => PriorType = priorType;
}
