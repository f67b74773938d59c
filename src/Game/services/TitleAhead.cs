using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// What the title's panel and the loading screen's read when they are first built (their templates, pictures and
/// animations, with the bundles they depend on), decoded on worker threads while the logo plays, so the frames
/// that build them only take it.
/// </summary>
public static class TitleAhead
{
    /// <summary>
    /// The bundles of the title's panel and of the loading screen's, each with what it depends on.
    /// </summary>
    public static HashSet<string> Bundles(AssetBundleManifest? manifest)
    {
        var roots = new[]
        {
            BuiltinResources.Locate<Template>(GUIModule.INIT_PANEL_RESOURCE_PATH).bundle,
            GUIModule.PANEL_BUNDLE_PREFIX + nameof(UILoading).ToLowerInvariant(),
        };
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in roots)
            if (manifest is not null) manifest.Walk(root, bundles, _ => { });
            else bundles.Add(root);
        return bundles;
    }

    /// <summary>
    /// Starts the decoding, or renews what is decoded and not yet taken, so it keeps for the untaken copies' full
    /// age from now; false, asking nothing, while the bundles are still being read.
    /// </summary>
    public static bool Ask()
    {
        if (Assets.Provider is not AssetBundleStore { IsLoaded: true } store) return false;
        // all renewed before one trim, as for a scene's art
        foreach (var name in Bundles(store.Manifest))
            if (store.Get(name) is { } bundle)
            {
                bundle.DecodeImagesAhead(trimFirst: false, releasedToo: false);
                bundle.DecodeDataAhead();
            }
        DecodedAhead.Trim();
        return true;
    }
}
