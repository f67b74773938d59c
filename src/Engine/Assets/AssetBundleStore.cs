namespace Engine;

/// <summary>
/// The loaded bundles by name, answering typed loads. A bundle recorded as null (its file failed to load)
/// answers nothing. Main thread only.
/// </summary>
public sealed class AssetBundleStore : IAssetProvider
{
    private readonly Dictionary<string, AssetBundle?> _bundles = new(StringComparer.Ordinal);
    private string? _folder;

    public IReadOnlyDictionary<string, AssetBundle?> Bundles => _bundles;

    public void Add(string name, AssetBundle? bundle) => _bundles[name] = bundle;

    public bool Remove(string name) => _bundles.Remove(name);

    public AssetBundle? Get(string name) => _bundles.TryGetValue(name, out var b) ? b : null;

    public T? Load<T>(string bundle, string asset) where T : class => Get(bundle)?.LoadAsset<T>(asset);

    public T[] LoadAll<T>(string bundle) where T : class => Get(bundle)?.LoadAllAssets<T>() ?? Array.Empty<T>();

    /// <summary>
    /// Loads the manifest of a platform folder and every bundle it lists, dependencies first, at once.
    /// Missing, unreadable or oversized bundles are logged by name and recorded as null; a missing manifest gives an empty store.
    /// </summary>
    public static AssetBundleStore LoadFolder(string platformFolder, string manifestName)
    {
        var store = new AssetBundleStore();
        var manifest = ReadManifest(platformFolder, manifestName);
        if (manifest is null) return store;
        var ops = new List<AssetBundleLoadOperation>();
        foreach (var name in manifest.LoadOrder())
            ops.Add(AssetBundle.LoadFromFileAsync(name, Path.Combine(platformFolder, name)));
        foreach (var op in ops) store.Add(op.Name, op.Bundle);
        store._folder = Path.GetFullPath(platformFolder);
        return store;
    }

    /// <summary>
    /// The bundle this store read from the given platform folder, or null; lets a later loader of the same
    /// folder take the bundle instead of reading its file again, so assets stay the same objects.
    /// </summary>
    public AssetBundle? LoadedFrom(string platformFolder, string name) =>
        _folder is not null && string.Equals(Trim(Path.GetFullPath(platformFolder)), Trim(_folder), StringComparison.Ordinal) ? Get(name) : null;

    private static string Trim(string path) => Path.TrimEndingDirectorySeparator(path);

    /// <summary>The manifest of a platform folder, or null (logged) when it is missing or unreadable.</summary>
    public static AssetBundleManifest? ReadManifest(string platformFolder, string manifestName)
    {
        var path = Path.Combine(platformFolder, manifestName);
        try
        {
            var bundle = AssetBundle.LoadFromFile(manifestName, path);
            var bytes = bundle.GetBytes(AssetBundleManifest.AssetName);
            if (bytes is null)
            {
                Log.Error($"manifest bundle {path} has no {AssetBundleManifest.AssetName}");
                return null;
            }
            return AssetBundleManifest.Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"manifest {path} could not be read: {ex.Message}");
            return null;
        }
    }
}
