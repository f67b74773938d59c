using Engine;
using Engine.RaylibBackend;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine("(--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // before any window, data path or template: they take the game's name and layers
        Game.GameBoot.DefineIdentity();
        if (options.DevScript is not null) return Game.DevScripts.Run(options.DevScript, Console.Out) ? 0 : 2;
        if (options.DevReport is not null) return WriteReports(options.DevReport);
        WindowedHost created;
        try { created = new WindowedHost(options.Host, Game.GameBoot.WINDOW_TITLE); }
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
        else if (!StartGame(host.World, options)) return 1;
        return host.Run();
    }

    /// <summary>Loads the built bundles and the boot scene.</summary>
    private static bool StartGame(World world, AppOptions options)
    {
        if (options.AdsTest) Game.LocalAdsService.Current.TestMode = true;
        if (options.AppInfoHost is not null) Game.MoreApp.ServiceHost = options.AppInfoHost;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Game.GameBoot.OpenBundles(world, folder);
        Game.GameBoot.Install(world);
        if (options.VunuScene is { } id) ShowSceneWhenMainIsUp(world, id);
        if (options.WorldMap) ShowWorldMapWhenLoaded(world);
        if (options.PrintUnitRects.Count > 0) new UnitRectPrinter(options.PrintUnitRects, Console.WriteLine).Attach(world);
        if (Game.GameBoot.Start(world)) return true;
        Log.Error($"the boot scene could not be loaded from {folder}");
        return false;
    }

    /// <summary>Once "Main" is up, builds and shows an interactive scene straight away (for looking at a scene and for screenshots).</summary>
    private static void ShowSceneWhenMainIsUp(World world, int id)
    {
        // the scene is looked at on its own, so the title does not cover it
        Game.MonoHandle.ShowTitleAtStart = false;
        world.SceneLoaded += name =>
        {
            if (name != "Main") return;
            // the scene's objects read the profile as they are built (the medal wall, day or night), so it waits for it
            void Show()
            {
                if (Game.GameCore.Instance?.Modules?.AssetbundleModule?.ifPlayerDataLoaded != true) return;
                world.FrameEnded -= Show;
                var m = Game.VunuInteractManager.Instance;
                m.Init();
                m.LoadScene(id);
            }
            world.FrameEnded += Show;
        };
    }

    /// <summary>Opens the world map over the title once the bundles are in and the title shows (for looking at it).</summary>
    private static void ShowWorldMapWhenLoaded(World world)
    {
        void Check()
        {
            var modules = Game.GameCore.Instance?.Modules;
            // a panel of the bottom priority shown later would close it, so it waits for the title
            if (modules?.AssetbundleModule?.ifAssetBundleLoaded == true && modules.GuiModule is { CurShowPanelID: Game.UIPanelID.Init } gui)
            {
                world.FrameEnded -= Check;
                gui.ShowPanel(Game.UIPanelID.World);
            }
        }
        world.FrameEnded += Check;
    }

    /// <summary>The developer reports over the built bundles, headless.</summary>
    private static int WriteReports(string folder)
    {
        _ = new HeadlessHost();
        var bundles = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(bundles, Application.PlatformFolderName);
        var check = new SceneObject("VunuAssetCheck").AddComponent<Game.VunuAssetCheck>();
        check.outputFolder = folder;
        try
        {
            Console.WriteLine(check.AssetReport());
            Console.WriteLine(check.HolderReport());
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"the reports cannot be written to '{folder}': {ex.Message}");
            return 1;
        }
    }

    /// <summary>The largest scene file read; a larger one, or anything that is not a regular file, is refused.</summary>
    public const long MaxSceneFileBytes = 16L * 1024 * 1024;

    /// <summary>Loads a scene template from disk as the engine scene; its assets come from the file's folder.</summary>
    internal static bool OpenSceneFile(World world, string path)
    {
        string json;
        try { json = RegularFile.ReadAllText(path, MaxSceneFileBytes); }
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
