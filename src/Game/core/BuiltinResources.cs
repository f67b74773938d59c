using Engine;

namespace Game.Core;

/// <summary>
/// Assets that ship with the program and load before the bundles, by path ("UIInit/Prefab/UIInit"):
/// they live in the bundle "resources/" + the path's folder in lower case, named after the path's last part.
/// </summary>
public static class BuiltinResources
{
    public const string BUNDLE_PREFIX = "resources/";

    /// <summary>The bundle and asset of a path for an asset kind (templates ".prefab", sprites ".png").</summary>
    public static (string bundle, string asset) Locate<T>(string path) where T : class
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : path[..slash];
        var name = slash < 0 ? path : path[(slash + 1)..];
        var ext = typeof(T) == typeof(Template) ? ".prefab" : typeof(Sprite) == typeof(T) || typeof(T) == typeof(Texture2D) ? ".png" : string.Empty;
        return (BUNDLE_PREFIX + folder.ToLowerInvariant(), name + ext);
    }

    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var (bundle, asset) = Locate<T>(path);
        return Assets.Load<T>(bundle, asset);
    }
}
