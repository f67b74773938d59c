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
        WindowedHost created;
        try { created = new WindowedHost(options); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using var host = created;
        if (options.SceneFile is not null)
        {
            if (!OpenSceneFile(host.World, options.SceneFile)) return 1;
        }
        else if (!StartGame(host.World, args)) return 1;
        return host.Run();
    }

    /// <summary>Loads the built bundles and the boot scene; "--ads-test" makes the local ads fill.</summary>
    private static bool StartGame(World world, string[] args)
    {
        if (args.Contains("--ads-test")) Game.LocalAdsService.Current.TestMode = true;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        Game.GameBoot.Install(world);
        ShowSceneWhenMainIsUp(world, args);
        if (Game.GameBoot.Start(world)) return true;
        Log.Error($"the boot scene could not be loaded from {folder}");
        return false;
    }

    /// <summary>
    /// Developer option "--vunu-scene ID": once "Main" is up, builds and shows that interactive scene
    /// straight away (for looking at a scene and for screenshots).
    /// </summary>
    private static void ShowSceneWhenMainIsUp(World world, string[] args)
    {
        var i = Array.IndexOf(args, "--vunu-scene");
        if (i < 0 || i + 1 >= args.Length) return;
        if (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
        {
            Log.Error($"--vunu-scene expects a scene id, got '{args[i + 1]}'");
            return;
        }
        world.SceneLoaded += name =>
        {
            if (name != "Main") return;
            var m = Game.VunuInteractManager.Instance;
            m.Init();
            m.LoadScene(id);
        };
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
