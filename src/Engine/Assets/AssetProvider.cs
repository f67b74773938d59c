namespace Engine;

/// <summary>
/// Loads decoded assets by bundle and asset name (asset names carry their extension,
/// e.g. "bundle/path" + "Thing.prefab"). Implemented by the asset-bundle system; tests may plug their own.
/// </summary>
public interface IAssetProvider
{
    /// <summary>The asset, or null when the bundle or the asset does not exist or is not of type T.</summary>
    T? Load<T>(string bundle, string asset) where T : class;

    /// <summary>Every asset of type T in the bundle (every sprite, for sprites); empty when there is none.</summary>
    T[] LoadAll<T>(string bundle) where T : class => Array.Empty<T>();

    /// <summary>Whether the bundle is one this provider has loaded (so an asset missing from it is missing from the bundle).</summary>
    bool HasBundle(string bundle) => false;

    /// <summary>The bundle entry an asset of the given kind is read from (a sprite's picture); the asset's own name by default.</summary>
    string EntryOf(string bundle, string asset, Type type) => asset;

    /// <summary>Whether a bundle this provider has loaded lists the entry, readable or not; nothing is read to answer.</summary>
    bool HasEntry(string bundle, string asset) => false;
}

/// <summary>The world's asset provider and helpers for "bundle|asset" references.</summary>
public static class Assets
{
    public static IAssetProvider? Provider
    {
        get => World.HasCurrent && World.Current.TryGetService<IAssetProvider>(out var p) ? p : null;
        set { if (value is not null) World.Current.SetService(value); }
    }

    /// <summary>Splits "bundle|asset"; false when the text has no '|' or an empty part.</summary>
    public static bool TrySplitRef(string? reference, out string bundle, out string asset)
    {
        bundle = asset = string.Empty;
        if (string.IsNullOrEmpty(reference)) return false;
        var i = reference.IndexOf('|');
        if (i <= 0 || i == reference.Length - 1) return false;
        bundle = reference[..i];
        asset = reference[(i + 1)..];
        return true;
    }

    /// <summary>
    /// Told of every entry asked for by <see cref="Load{T}"/> that a bundle the provider holds lacks (the bundle, the
    /// entry's name: for a sprite, the picture it is cut from when a sheet of the bundle names it; and whether the
    /// bundle lists the entry though it could not be read as asked), as what a program loads it needs; a load made
    /// while it runs is not told again.
    /// </summary>
    private static readonly WorldLocal<Action<string, string, bool>?> s_EntryMissingLocal = new();
    public static Action<string, string, bool>? EntryMissing { get => s_EntryMissingLocal.Value; set => s_EntryMissingLocal.Value = value; }

    [ThreadStatic] private static bool t_telling;

    /// <summary>The asset; null when there is none, and then <see cref="EntryMissing"/> hears of it when the bundle is held.</summary>
    public static T? Load<T>(string bundle, string asset) where T : class
    {
        var provider = Provider;
        var found = provider?.Load<T>(bundle, asset);
        if (found is null && provider is not null && !t_telling && EntryMissing is { } tell && provider.HasBundle(bundle))
        {
            t_telling = true;
            try
            {
                var entry = provider.EntryOf(bundle, asset, typeof(T));
                tell(bundle, entry, provider.HasEntry(bundle, entry));
            }
            finally { t_telling = false; }
        }
        return found;
    }

    /// <summary>The asset, or null, told to no one: for an entry that may be absent, or a caller that names what is missing itself.</summary>
    public static T? TryLoad<T>(string bundle, string asset) where T : class => Provider?.Load<T>(bundle, asset);

    public static T[] LoadAll<T>(string bundle) where T : class => Provider?.LoadAll<T>(bundle) ?? Array.Empty<T>();

    /// <summary>Loads a "bundle|asset" reference as <see cref="Load{T}"/> does.</summary>
    public static T? LoadRef<T>(string? reference) where T : class =>
        TrySplitRef(reference, out var b, out var a) ? Load<T>(b, a) : null;
}
