using Engine;
using Game;

namespace Game.Tests.Core;

/// <summary>A headless world about to boot from the built bundles, in English, with a private data folder.</summary>
internal sealed class BootFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-boot-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public BootFixture()
    {
        MainFixture.ResetProcessState();
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        DataManager.Reset();
        Application.SystemLanguageOverride = SystemLanguage.English;
        Host = new HeadlessHost();
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(Host.World);
    }

    public void Dispose()
    {
        MainFixture.ResetProcessState();
        Application.SystemLanguageOverride = null;
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
