using System.Reflection;

namespace Engine;

/// <summary>Marks a component class that object templates may name (registered with its assembly).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute
{
    /// <summary>The name templates use; the class name when null.</summary>
    public string? Name { get; }
    public TemplateComponentAttribute(string? name = null) { Name = name; }
}

/// <summary>
/// The component types object templates may name. Only registered types can be created from a
/// template: the engine's own are known from the start, other areas and the game add theirs with
/// <see cref="Register{T}"/> or <see cref="RegisterAssembly"/> (classes marked <see cref="TemplateComponentAttribute"/>).
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        foreach (var t in new[]
        {
            typeof(Transform), typeof(Camera), typeof(SpriteRenderer), typeof(SortingGroup), typeof(SpriteMask),
            typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(PolygonCollider2D),
            typeof(LineRenderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer),
            typeof(SpriteAnimator), typeof(Armature),
            typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(RectMask),
            typeof(Image), typeof(RawImage), typeof(EmptyGraphic), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
            typeof(Slider), typeof(Scrollbar), typeof(ScrollView), typeof(Text),
            typeof(AudioSource), typeof(AudioListener), typeof(PhysicsStage),
        })
        {
            try { Register(t); }
            catch (ArgumentException ex) { Log.Error($"component types: {ex.Message}"); }
        }
        try { RegisterAssembly(typeof(ComponentTypes).Assembly); }
        catch (ArgumentException ex) { Log.Error($"component types: {ex.Message}"); }
    }

    /// <summary>Registers a component type under its class name or the given name.</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor");
        Add(name ?? type.Name, type);
    }

    /// <summary>Registers every class of the assembly marked <see cref="TemplateComponentAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<TemplateComponentAttribute>();
            if (a is not null) Register(t, a.Name);
        }
    }

    private static void Add(string name, Type type)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
                throw new ArgumentException($"component type name '{name}' is already registered for {existing.FullName}");
            ByName[name] = type;
        }
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(name, out type!);
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return ByName.ContainsValue(type);
    }

    /// <summary>The registered names, sorted (for diagnostics).</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return ByName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }
    }
}
