using System.Reflection;
using Game.Core;

namespace Game.Shell;

/// <summary>
/// The panel class a <see cref="UIPanelInfoAttribute"/> names: a concrete class derived from
/// <see cref="UIBase"/> of that simple name. A name with no such class, or used twice, gives nothing.
/// </summary>
internal static class PanelClasses
{
    private static Dictionary<string, Type>? _byName;

    public static Type? Of(UIPanelInfoAttribute info) => ByName.GetValueOrDefault(info.TypeName);

    private static Dictionary<string, Type> ByName
    {
        get
        {
            if (_byName is not null) return _byName;
            Type[] types;
            try { types = typeof(UIBase).Assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            var twice = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in types)
                if (t.IsClass && !t.IsAbstract && typeof(UIBase).IsAssignableFrom(t) && !map.TryAdd(t.Name, t)) twice.Add(t.Name);
            foreach (var n in twice) map.Remove(n);
            return _byName = map;
        }
    }
}
