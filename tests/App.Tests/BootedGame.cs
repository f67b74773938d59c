using Engine;
using Game.Core;

namespace App.Tests;

/// <summary>The game installed headless over the built bundles, on a data folder of its own; the test starts it.</summary>
public abstract class BootedGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-app-" + Guid.NewGuid().ToString("N"));
    private protected readonly HeadlessHost _host;

    protected BootedGame(Action? beforeTheWorld = null)
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        beforeTheWorld?.Invoke();
        _host = new HeadlessHost();
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(_host.World);
    }

    public virtual void Dispose()
    {
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
