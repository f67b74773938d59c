/*
 * Boots a headless host on the platform's content folder, so that a test can run scenes and then
 * look at Errors for what was logged. The constructor points static settings at this instance and
 * resets the scene and table state. Dispose takes the log hook off and resets that state again, so
 * finish with Host before calling it.
 */
using Engine;
using Game;

namespace Game.Tests.Scene;

/// <summary>A headless world over the real built content, with the scene state reset and the error lines kept.</summary>
internal sealed class ContentWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Errors = new();
    private readonly Action<string, string, LogLevel> _hook;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-content-" + Guid.NewGuid().ToString("N"));

    public ContentWorld()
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
        // Held in a field because Dispose has to unsubscribe this same delegate.
        _hook = (m, _, l) => { if (l >= LogLevel.Error) Errors.Add(m); };
        Log.WriteToConsole = false;
        Log.MessageReceived += _hook;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _hook;
        Log.WriteToConsole = true;
        SceneFixture.ResetSceneState();
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        // A file still in use raises IOException, which is swallowed so that cleanup does not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
