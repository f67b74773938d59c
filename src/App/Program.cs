using Engine;
using Engine.RaylibBackend;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        foreach (var e in options.Errors) Console.Error.WriteLine(e);
        if (options.Errors.Count > 0) return 2;
        using var host = new WindowedHost(options);
        if (options.SceneFile is not null && !OpenSceneFile(host.World, options.SceneFile)) return 1;
        return host.Run();
    }

    /// <summary>Loads a scene template from disk as the engine scene; its assets come from the file's folder.</summary>
    private static bool OpenSceneFile(World world, string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot read the scene file '{path}': {ex.Message}");
            return false;
        }
        var template = Template.TryParse(json, path);
        if (template is null) return false;
        Assets.Provider = new FolderAssets(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        var name = Path.GetFileNameWithoutExtension(path);
        TemplateScenes.Register(name, template);
        TemplateScenes.Install(world);
        return world.LoadSceneNow(name) is not null;
    }
}
