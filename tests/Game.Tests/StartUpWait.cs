using Engine;
using Game;
using Game.Core;

namespace Game.Tests;

/// <summary>The wait every booting test shares: frames until the start-up load has finished.</summary>
internal static class StartUpWait
{
    /// <summary>Frames the start-up load may take; its bundle reads are waited for between frames.</summary>
    public const int Frames = 600;

    public static AssetbundleModule? Module => GameCore.Instance?.Modules?.AssetbundleModule;

    /// <summary>Steps <paramref name="host"/> until the bundles are in and the profile is loaded (or fails, naming the step).</summary>
    public static void Bundles(HeadlessHost host) =>
        host.Until("the start-up load finished", () => Module?.ifAssetBundleLoaded ?? false, Frames);

    /// <summary>Boots <paramref name="host"/>'s world: "Main" opens and its bundles are in.</summary>
    public static void IntoMain(HeadlessHost host)
    {
        Assert.True(GameBoot.Start(host.World));
        host.Until("\"Main\" opened", () => host.World.ActiveSceneName == "Main", 1200);
        Bundles(host);
    }
}
