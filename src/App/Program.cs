using Engine;
using Engine.RaylibBackend;
using Game.Core;
using Game.Services;
using Game.Shell;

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
        Game.Core.GameBoot.DefineIdentity();
        if (options.DevScript is not null) return Game.Services.DevScripts.Run(options.DevScript, Console.Out) ? 0 : 2;
        if (options.DevReport is not null) return WriteReports(options.DevReport);
        if (options.SceneFile is null && StartIds.Unknown(options) is { } unknown)
        {
            Console.Error.WriteLine(unknown);
            return 2;
        }
        // the code is compiled on a thread of its own from here, while the window opens, the bundles open and the
        // logo plays (its first frame's code among the first)
        if (options.SceneFile is null && !WindowedHost.NoDisplay) Game.Services.CodeWarmUp.Start(typeof(WindowedHost).Assembly);
        WindowedHost created;
        try { created = new WindowedHost(options.Host, Game.Core.GameBoot.WINDOW_TITLE); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using var host = created;
        Game.Core.SceneAtStart? scene = null;
        TaskAtStart? task = null;
        if (options.SceneFile is not null)
        {
            if (!OpenSceneFile(host.World, options.SceneFile)) return 1;
        }
        else (scene, task) = StartGame(host.World, options);
        var code = host.Run();
        if ((scene?.Error ?? task?.Error) is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        return code;
    }

    /// <summary>
    /// Opens the built bundles and loads the boot scene; when that fails the message screen names the damaged
    /// file and the window stays on it. Gives the scene and task options, if any.
    /// </summary>
    private static (Game.Core.SceneAtStart?, TaskAtStart?) StartGame(World world, AppOptions options)
    {
        if (options.AdsTest) Game.Services.LocalAdsService.Current.TestMode = true;
        if (options.AppInfoHost is not null) Game.Services.MoreApp.ServiceHost = options.AppInfoHost;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Game.Core.GameBoot.OpenBundles(world, folder);
        Game.Core.GameBoot.Install(world);
        var scene = options.VunuScene is { } id ? new Game.Core.SceneAtStart(id) : null;
        scene?.Attach(world);
        if (options.WorldMap) ShowPanelOverTitle(world, Game.Core.UIPanelID.World);
        if (options.FireTip) ShowPanelOverTitle(world, Game.Core.UIPanelID.FireKnowledge, new Game.MiniGames.DFireKnowledge(), afterIntro: true);
        var task = options.Task is { } taskId ? new TaskAtStart(taskId) : null;
        task?.Attach(world);
        if (options.PrintUnitRects.Count > 0) new UnitRectPrinter(options.PrintUnitRects, Console.WriteLine).Attach(world);
        if (options.PrintSounds) SoundPrinter.Attach(world, Console.WriteLine);
        if (!Game.Core.GameBoot.Start(world)) Log.Error($"the boot scene could not be loaded from {folder}");
        return (scene, task);
    }

    /// <summary>
    /// Opens a panel over the title once the bundles are in and the title shows (the world map or a fire-safety
    /// page, for looking at and listening to); <paramref name="afterIntro"/> waits until the title's greeting and
    /// animations are over and its start button is ready, so a page read aloud is heard on its own.
    /// </summary>
    private static void ShowPanelOverTitle(World world, Game.Core.UIPanelID panel, object? data = null, bool afterIntro = false)
    {
        void Check()
        {
            var modules = Game.Core.GameCore.Instance?.Modules;
            // a panel of the bottom priority shown later would close it, so it waits for the title
            if (modules?.AssetbundleModule?.ifAssetBundleLoaded == true && modules.GuiModule is { CurShowPanelID: Game.Core.UIPanelID.Init } gui
                && (!afterIntro || gui.GetExistedPanel(Game.Core.UIPanelID.Init) is Game.Shell.UIInit { StartButtonEnabled: true }))
            {
                world.FrameEnded -= Check;
                gui.ShowPanel(panel, data is null ? null : new[] { data });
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
        var check = new SceneObject("VunuAssetCheck").AddComponent<Game.Services.VunuAssetCheck>();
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
