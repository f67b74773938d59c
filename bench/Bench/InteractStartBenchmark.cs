using System.Diagnostics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Bench;

/// <summary>
/// From the title's start button to the headquarters ready for touches, the loading screen's own four
/// seconds aside: the profile save of the loading request, the in-scene interface built and shown, and
/// the frame of its set-up (profile, tasks, scene manager, role bar, headquarters).
/// </summary>
public sealed class InteractStartBenchmark : IBenchmark
{
    public string Name => "interact-start";

    public void Run(string[] args)
    {
        var platform = Application.PlatformFolderName;
        var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", platform);
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "fs-bench-interact");
        Directory.CreateDirectory(Application.PersistentDataPath);
        MonoHandle.ShowTitleAtStart = false;
        var host = new HeadlessHost();
        Assets.Provider = AssetBundleStore.LoadFolder(folder, platform);
        GameBoot.Install(host.World);
        host.World.LoadSceneNow("Main");
        host.Step();
        var modules = (MonoHandle)GameCore.Instance!.MonoHandle!;
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!(modules.AssetbundleModule?.ifPlayerDataLoaded ?? false) && DateTime.UtcNow < limit)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Log.Enabled = false;
        var gui = modules.GuiModule!;

        double Once()
        {
            Fresh(gui);
            var sw = Stopwatch.StartNew();
            PlayerManager.Instance.Save2Local();
            var panel = (UIVunuInteract)gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>())!;
            host.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (!panel.IsSetUp || VunuInteractManager.Instance.CurScene?.VunuSceneCfg.id != UIVunuInteract.ROOT_SCENE)
                throw new InvalidOperationException("the headquarters did not come up");
            return ms;
        }

        var cold = Once();
        var warm = Program.MedianMs(() => Once(), runs: 15, warmup: 3);
        Console.WriteLine($"start button to headquarters ready, loading time aside: cold {cold:F1} ms, warm median {warm:F1} ms (target 500 ms)");
        MonoHandle.ShowTitleAtStart = true;
    }

    // a run as the first of the process: no panel, no scene, no characters
    private static void Fresh(GUIModule gui)
    {
        gui.ClosePanel(UIPanelID.VunuInteract, EUIpanelCloseType.Dispose);
        VunuInteractManager.ResetInstance();
        VunuRolesManager.ResetInstance();
        AbsVunuUnit.AllUnits.Clear();
        Game.Behaviours.VunuHolderRoleNew.AllRoles.Clear();
        Game.Behaviours.VunuHolderDecorator.AllHolders.Clear();
        foreach (var o in World.Current.RootObjects.ToList())
            if (o.Name is "VunuRoot" or "RolePoolRoot") SceneObject.DestroyImmediate(o);
        if (GameCore.Instance?.MonoHandle is MonoHandle host) host.OnceAudios.Clear();
    }
}
