/*
 * Sets up a headless world for tests that need the bus and frame services. The data path is set
 * first and GameCore is added last, so the core starts with its folder, bus and helpers in place;
 * Dispose resets the global path and language override.
 */
using Engine;
using Game;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;

namespace Game.Tests.Core;

/// <summary>
/// A headless world holding what "Main" holds (bus, frame services, entry object) and a private data folder.
/// </summary>
internal sealed class MainFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "fs-main-" + Guid.NewGuid().ToString("N"));
    public GameEventDispatcher Bus = null!;
    public GameCore Core = null!;

    /// <summary>
    /// Without the core, Core stays null and Modules cannot be read; a test can then set language
    /// or tables before it uses a GameCore of its own.
    /// </summary>
    public MainFixture(bool withCore = true)
    {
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

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        Application.SystemLanguageOverride = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
