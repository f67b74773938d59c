using Engine;
using Game;
using Game.VunuAdExt;

namespace Game.Tests.Core;

/// <summary>
/// A headless world holding what "Main" holds (bus, frame services, entry object), with the
/// process-wide state of earlier tests reset and a private data folder.
/// </summary>
internal sealed class MainFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "fs-main-" + Guid.NewGuid().ToString("N"));
    public GameEventDispatcher Bus = null!;
    public GameCore Core = null!;

    public MainFixture(bool withCore = true)
    {
        ResetProcessState();
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        if (withCore)
        {
            Core = new SceneObject("GameCore").AddComponent<GameCore>();
            Host.Step();
        }
    }

    public MonoHandle Modules => (MonoHandle)Core.MonoHandle!;

    public static void ResetProcessState()
    {
        Log.Enabled = true;
        AdsModule.ifInit = false;
        AdmobExtension.SetInstance(null);
        LocalAdsService.Current = new LocalAdsService();
        AdsModule.Service = LocalAdsService.Current;
        Application.ResetQuit();
        Singleton<Game.Shell.PlayerManager>.ResetInstance();
        Singleton<Game.Shell.TaskManager>.ResetInstance();
        AssetbundleModule.ResetProfileHooks();
        MyAlert.Showing = null; // a dialog left open by one test is no other test's
        ContentFaultScreen.Reset();
        StoreLinks.PlatformOpens = Application.CanOpenURL;
        Game.Behaviours.VunuDraggerRole.ResetShared(); // the interface of an earlier "Main"
    }

    public void Dispose()
    {
        ResetProcessState();
        Application.PersistentDataPath = null!;
        Application.SystemLanguageOverride = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
