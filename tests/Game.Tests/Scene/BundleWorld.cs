using Engine;
using Game;

namespace Game.Tests.Scene;

/// <summary>
/// A headless world with what "Main" holds (bus, frame services), the scene-side state reset and the
/// tables and templates read from the built bundles, with a private data folder.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-content-" + Guid.NewGuid().ToString("N"));

    public BundleWorld()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        ComponentTypes.RegisterAssembly(typeof(VunuInteractManager).Assembly);
        new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        Host.Step();
        SceneFixture.ResetSceneState();
        DataManager.TableSource = null;
        DataManager.Reset();
    }

    public void Dispose()
    {
        SceneFixture.ResetSceneState();
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
