namespace Engine;

/// <summary>
/// Engine scenes built from templates: <see cref="Install"/> hooks <see cref="World.SceneFactory"/> so that
/// loading a named scene instantiates its template as the scene root. Scenes come from templates
/// registered here by name, else from the lookup given to <see cref="Install"/> (bundles).
/// </summary>
public static class TemplateScenes
{
    // each world's own scenes by name
    private static readonly WorldLocal<Dictionary<string, Template>> s_registered = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, Template> Registered => s_registered.Value;

    public static void Register(string sceneName, Template template)
    {
        lock (Registered) Registered[sceneName] = template;
    }

    public static void Unregister(string sceneName)
    {
        lock (Registered) Registered.Remove(sceneName);
    }

    /// <summary>Makes the world load its scenes from templates; <paramref name="lookup"/> finds those not registered.</summary>
    public static void Install(World world, Func<string, Template?>? lookup = null)
    {
        world.SceneFactory = name =>
        {
            Template? t;
            var registered = world.Local(s_registered);
            lock (registered) registered.TryGetValue(name, out t);
            t ??= lookup?.Invoke(name);
            if (t is null)
            {
                Log.Error($"scene '{name}': no scene template");
                return null;
            }
            return t.Instantiate(null);
        };
    }
}
