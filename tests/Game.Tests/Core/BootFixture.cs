using Engine;
using Game;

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

    public BootFixture(string? dataDir = null)
    {
        _ownsDir = dataDir is null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "fs-boot-" + Guid.NewGuid().ToString("N"));
        MainFixture.ResetProcessState();
        // a boot that reaches the in-scene interface builds the scene manager and the headquarters
        Scene.SceneFixture.ResetSceneState();
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        DataManager.Reset();
        Application.SystemLanguageOverride = SystemLanguage.English;
        Host = new HeadlessHost();
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(Host.World);
    }

    /// <summary>Boots: "Main" opens and its bundles are in (polled against a real-time limit while their files load).</summary>
    public void StartIntoMain()
    {
        Assert.True(GameBoot.Start(Host.World));
        Assert.True(Host.StepUntil(() => Host.World.ActiveSceneName == "Main", 1200), "\"Main\" did not open");
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!(GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded ?? false) && DateTime.UtcNow < limit)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Scene.SceneFixture.ResetSceneState();
        MainFixture.ResetProcessState();
        Application.SystemLanguageOverride = null;
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        if (_ownsDir) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
