namespace Engine.RaylibBackend;

/// <summary>
/// Loose assets for a scene file opened from disk: "bundle|asset" is the file
/// &lt;root&gt;/&lt;bundle&gt;/&lt;asset&gt;. Images load as textures or whole-texture sprites, ".json" and
/// ".prefab" files as templates, armature data or animator controllers (by the type asked for). References that would leave the root folder are refused.
/// </summary>
public sealed class FolderAssets : IAssetProvider
{
    /// <summary>The largest file read as an asset; larger ones, and anything that is not a regular file, are refused.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly string _root;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    public FolderAssets(string root) => _root = Path.GetFullPath(root);

    /// <summary>The file a reference names, or null when it is not a plain relative path inside the root.</summary>
    public string? Resolve(string bundle, string asset)
    {
        foreach (var part in new[] { bundle, asset })
        {
            if (string.IsNullOrEmpty(part) || Path.IsPathRooted(part) || part.Contains('\\') || part.Contains('\0')) return null;
            foreach (var seg in part.Split('/'))
                if (seg is "" or "." or "..") return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, bundle, asset));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public T? Load<T>(string bundle, string asset) where T : class
    {
        var path = Resolve(bundle, asset);
        if (path is null)
        {
            Log.Error($"asset '{bundle}|{asset}': not a path inside '{_root}'");
            return null;
        }
        var key = typeof(T).Name + ":" + path;
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        object? loaded = null;
        try
        {
            if (File.Exists(path))
            {
                if (typeof(T) == typeof(Texture2D)) loaded = Texture2D.Decode(RegularFile.ReadAllBytes(path, MaxFileBytes), asset);
                else if (typeof(T) == typeof(Sprite))
                    loaded = Sprite.FromTexture(Load<Texture2D>(bundle, asset) ?? throw new InvalidDataException("not an image"), Path.GetFileNameWithoutExtension(asset));
                else if (typeof(T) == typeof(Template)) loaded = Template.Parse(RegularFile.ReadAllText(path, MaxFileBytes), path);
                else if (typeof(T) == typeof(ArmatureData)) loaded = ArmatureData.Parse(RegularFile.ReadAllText(path, MaxFileBytes));
                else if (typeof(T) == typeof(AnimatorController)) loaded = AnimatorController.Parse(RegularFile.ReadAllText(path, MaxFileBytes));
            }
        }
        catch (Exception ex)
        {
            Log.Error($"asset '{bundle}|{asset}': {ex.Message}");
        }
        _cache[key] = loaded;
        return loaded as T;
    }
}
