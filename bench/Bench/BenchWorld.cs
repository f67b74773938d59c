/*
 * Prepares headless worlds on the built content for the benchmarks that need real scenes. Start
 * sets up identity, component types, three helper objects and the tables by hand, while BootMain
 * installs the game and loads "Main" itself. Both replace process-wide state: the asset provider,
 * the persistent data path and the log switch. Fresh works on the current world, so one of them
 * has to run before it, and Fullest picks its scene from the loaded tables.
 */
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Bench;

/// <summary>A headless world on the built content with what "Main" holds, for the scene benchmarks.</summary>
public static class BenchWorld
{
    public static HeadlessHost Start(string dataFolderName)
    {
        var platform = Application.PlatformFolderName;
        var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", platform);
        Log.Enabled = false;
        var host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), dataFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, platform);
        GameBoot.DefineIdentity();
        ComponentTypes.RegisterAssembly(typeof(VunuInteractManager).Assembly);
        new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<Game.Core.WaitHandle>();
        host.Step();
        // Read only for its side effect: the first access builds the tables, so a benchmark does
        // not pay for that inside its own timing.
        _ = DataManager.Instance;
        return host;
    }

    /// <summary>"Main" booted headless on the built content, its bundles loaded and its interface up.</summary>
    public static HeadlessHost BootMain(string dataFolderName)
    {
        var platform = Application.PlatformFolderName;
        var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", platform);
        var host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), dataFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, platform);
        GameBoot.Install(host.World);
        host.World.LoadSceneNow("Main");
        host.Step();
        // The wait is bounded by wall-clock time, so bundles that never finish loading cannot hang
        // the run; after 30 seconds the boot simply carries on.
        var limit = DateTime.UtcNow.AddSeconds(30);
        // Any null along this chain makes the comparison true, so frames keep being stepped while
        // the game's modules do not exist yet.
        while (GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded != true && DateTime.UtcNow < limit)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // Logging goes off only here, unlike in Start, so messages from the boot itself are not
        // suppressed by this method.
        Log.Enabled = false;
        host.Step(60);
        return host;
    }

    /// <summary>A fresh scene manager and role pool, the previous scene root destroyed.</summary>
    public static void Fresh()
    {
        // The order matters: the old singletons and the static lists are dropped first, then the
        // old roots are destroyed, and only then does Init run on a new manager. Calling Init
        // earlier would expose whatever roots it makes under those names to the loop below.
        VunuInteractManager.ResetInstance();
        VunuRolesManager.ResetInstance();
        AbsVunuUnit.AllUnits.Clear();
        Game.Behaviours.VunuHolderRoleNew.AllRoles.Clear();
        Game.Behaviours.VunuHolderDecorator.AllHolders.Clear();
        foreach (var o in World.Current.RootObjects.ToList())
            if (o.Name is "VunuRoot" or "RolePoolRoot") SceneObject.DestroyImmediate(o);
        VunuInteractManager.Instance.Init();
    }

    /// <summary>The scene with the most units.</summary>
    public static QVExcelDataClass.vunuSceneItem Fullest() =>
        DataManager.Instance.p_vunuScene.Dict.Values.OrderByDescending(s => s.sceneUnits.Count).First();
}
