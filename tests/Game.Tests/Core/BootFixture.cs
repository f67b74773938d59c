using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>
/// A headless world about to boot from the built bundles, in English, with a private data folder, or over a
/// given folder that outlives it (a later start on the same device).
/// </summary>
internal sealed class BootFixture : IDisposable
{
    private readonly string _dir;
    private readonly bool _ownsDir;
    public readonly HeadlessHost Host;

    /// <summary>The bundles the boot reads, when not the built ones: a store opened on them, or loaded whole.</summary>
    public readonly AssetBundleStore Store;

    /// <param name="streamingAssets">a folder holding the platform folder of bundles, in place of the built one</param>
    /// <param name="openLazily">open the bundles as the game does (read after the first frame) rather than load them first</param>
    public BootFixture(string? dataDir = null, string? streamingAssets = null, bool openLazily = false)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "fs-boot-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        // a boot that reaches the in-scene interface builds the scene manager and the headquarters
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        DataManager.Reset();
        Application.SystemLanguageOverride = SystemLanguage.English;
        if (streamingAssets is not null) Application.StreamingAssetsPath = streamingAssets;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Store = openLazily ? GameBoot.OpenBundles(Host.World, folder) : AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        Assets.Provider = Store;
        GameBoot.Install(Host.World);
    }

    /// <summary>Boots: "Main" opens and its bundles are in (their reads are waited for between frames).</summary>
    public void StartIntoMain()
    {
        StartUpWait.IntoMain(Host);
    }

    public void Dispose()
    {
        Application.SystemLanguageOverride = null;
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        Application.StreamingAssetsPath = null!;
        if (_ownsDir) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
