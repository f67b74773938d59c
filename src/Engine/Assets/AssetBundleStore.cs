using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The loaded bundles by name, answering typed loads. A bundle recorded as null (its file failed to load)
/// answers nothing. Main thread only, except for its own background load.
/// </summary>
/// <remarks>
/// A store opened on a folder (<see cref="OpenFolder"/>) reads nothing until asked: a load from a bundle
/// reads that one file then, and <see cref="BeginLoad"/> reads the manifest and every bundle it lists on
/// worker threads. Each file is read once whoever asks first, and every bundle counts against one
/// <see cref="BundleBudget"/>.
/// </remarks>
public sealed class AssetBundleStore : IAssetProvider
{
    private readonly Dictionary<string, AssetBundle?> _bundles = new(StringComparer.Ordinal);
    private string? _folder;
    private string _manifestName = string.Empty;
    // one read per bundle file, shared by the main thread and the background load
    private readonly ConcurrentDictionary<string, Lazy<BundleRead>> _reads = new(StringComparer.Ordinal);
    private Task? _load;
    private volatile Plan? _plan;

    private sealed record Plan(AssetBundleManifest? Manifest, List<string> Order);

    public IReadOnlyDictionary<string, AssetBundle?> Bundles => _bundles;

    /// <summary>What all bundles of this store may hold decompressed together.</summary>
    public BundleBudget Budget { get; private init; } = new();

    public void Add(string name, AssetBundle? bundle) => _bundles[name] = bundle;

    public bool Remove(string name) => _bundles.Remove(name);

    public AssetBundle? Get(string name)
    {
        if (_bundles.TryGetValue(name, out var b)) return b;
        if (_folder is null || !Wants(name)) return null;
        var read = ReadOf(name);
        var (bundle, error, _) = read.Value;
        if (error is not null) Log.Error(error);
        _bundles[name] = bundle;
        return bundle;
    }

    // Before the manifest is read any safe name may be asked for; after, only what it lists.
    private bool Wants(string name)
    {
        var plan = _plan;
        return plan is null ? AssetBundleManifest.IsSafeBundleName(name) : _reads.ContainsKey(name);
    }

    private Lazy<BundleRead> ReadOf(string name) =>
        _reads.GetOrAdd(name, n => new Lazy<BundleRead>(
            () => AssetBundleLoadOperation.Read(n, Path.Combine(_folder!, n), Budget), LazyThreadSafetyMode.ExecutionAndPublication));

    public T? Load<T>(string bundle, string asset) where T : class => Get(bundle)?.LoadAsset<T>(asset);

    public T[] LoadAll<T>(string bundle) where T : class => Get(bundle)?.LoadAllAssets<T>() ?? Array.Empty<T>();

    public bool HasBundle(string bundle) => Get(bundle) is not null;

    public bool HasEntry(string bundle, string asset) => Get(bundle)?.Contains(asset) == true;

    /// <summary>
    /// The entry whose damage failed a bundle read from this store's folder; null when it loaded, was not read,
    /// or failed as a whole file (missing, refused, no archive).
    /// </summary>
    public string? DamagedEntryOf(string bundle) =>
        _reads.TryGetValue(bundle, out var read) && read.IsValueCreated ? read.Value.DamagedEntry : null;

    /// <summary>The entry an asset of the given kind is read from: for a sprite, the picture whose sheet cuts it.</summary>
    public string EntryOf(string bundle, string asset, Type type) =>
        type == typeof(Sprite) && Get(bundle) is { } b ? b.PictureOfSprite(asset) ?? asset : asset;

    /// <summary>
    /// A store over a platform folder that has read nothing yet: a load reads its bundle's file when first
    /// asked, and <see cref="BeginLoad"/> starts reading the manifest and every bundle in the background.
    /// </summary>
    public static AssetBundleStore OpenFolder(string platformFolder, string manifestName, BundleBudget? budget = null) =>
        new() { _folder = Path.GetFullPath(platformFolder), _manifestName = manifestName, Budget = budget ?? new BundleBudget() };

    /// <summary>
    /// Starts, on worker threads, reading the manifest and every bundle it lists, dependencies first. Does
    /// nothing when started before or when the store was not opened on a folder.
    /// </summary>
    public void BeginLoad()
    {
        if (_folder is null || _load is not null) return;
        var folder = _folder;
        _load = BackgroundWork.Run(() =>
        {
            var manifest = TryReadManifest(folder, _manifestName, out var error);
            _manifestError = error;
            var order = manifest?.LoadOrder() ?? new List<string>();
            foreach (var name in order) ReadOf(name);
            _plan = new Plan(manifest, order);
            var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount), TaskScheduler = AheadWork.Scheduler };
            Parallel.ForEach(order, workers, name => _ = ReadOf(name).Value);
            return true;
        });
    }

    /// <summary>True once <see cref="BeginLoad"/> has read the manifest (or found it unreadable, logged here once).</summary>
    public bool ManifestRead
    {
        get
        {
            if (_plan is null) return false;
            if (_manifestError is { } error)
            {
                _manifestError = null;
                Log.Error(error);
            }
            return true;
        }
    }

    private volatile string? _manifestError;

    /// <summary>The manifest read by <see cref="BeginLoad"/>; null before or when it is missing or unreadable.</summary>
    public AssetBundleManifest? Manifest => _plan?.Manifest;

    /// <summary>The bundles of the manifest, each after its dependencies (empty before the manifest is read).</summary>
    public IReadOnlyList<string> LoadOrder => _plan?.Order ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>True once every bundle of the background load has been read or has failed.</summary>
    public bool IsLoaded => _load is { IsCompleted: true };

    /// <summary>
    /// The read of one bundle of the manifest as an operation that is done when its file has been read; its
    /// failure is logged by whoever first takes the bundle. Null for a name the manifest does not list.
    /// </summary>
    public AssetBundleLoadOperation? Operation(string name)
    {
        if (_plan is null || !_reads.TryGetValue(name, out var read)) return null;
        var path = Path.Combine(_folder!, name);
        return _bundles.TryGetValue(name, out var taken) && taken is not null
            ? AssetBundleLoadOperation.Loaded(name, path, taken)
            : new AssetBundleLoadOperation(name, path, read);
    }

    /// <summary>
    /// Loads the manifest of a platform folder and every bundle it lists, dependencies first, at once.
    /// Missing, unreadable or oversized bundles are logged by name and recorded as null; a missing manifest gives an empty store.
    /// </summary>
    public static AssetBundleStore LoadFolder(string platformFolder, string manifestName, BundleBudget? budget = null)
    {
        var store = OpenFolder(platformFolder, manifestName, budget);
        store.BeginLoad();
        store.WaitUntilLoaded();
        return store;
    }

    /// <summary>Waits for the background load and takes every bundle it read (failures logged by name).</summary>
    public void WaitUntilLoaded()
    {
        _load?.GetAwaiter().GetResult();
        _ = ManifestRead;
        foreach (var name in LoadOrder) Get(name);
    }

    /// <summary>True when this store reads the given platform folder.</summary>
    public bool Reads(string platformFolder) =>
        _folder is not null && string.Equals(Trim(Path.GetFullPath(platformFolder)), Trim(_folder), StringComparison.Ordinal);

    /// <summary>
    /// The bundle this store read from the given platform folder, or null; lets a later loader of the same
    /// folder take the bundle instead of reading its file again, so assets stay the same objects.
    /// </summary>
    public AssetBundle? LoadedFrom(string platformFolder, string name) =>
        Reads(platformFolder) && _bundles.TryGetValue(name, out var b) ? b : null;

    private static string Trim(string path) => Path.TrimEndingDirectorySeparator(path);

    /// <summary>The manifest of a platform folder, or null (logged) when it is missing or unreadable.</summary>
    public static AssetBundleManifest? ReadManifest(string platformFolder, string manifestName)
    {
        var manifest = TryReadManifest(platformFolder, manifestName, out var error);
        if (error is not null) Log.Error(error);
        return manifest;
    }

    private static AssetBundleManifest? TryReadManifest(string platformFolder, string manifestName, out string? error)
    {
        var path = Path.Combine(platformFolder, manifestName);
        error = null;
        try
        {
            var bundle = AssetBundle.LoadFromFile(manifestName, path);
            var bytes = bundle.GetBytes(AssetBundleManifest.AssetName);
            if (bytes is null)
            {
                error = $"manifest bundle {path} has no {AssetBundleManifest.AssetName}";
                return null;
            }
            return AssetBundleManifest.Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            error = $"manifest {path} could not be read: {ex.Message}";
            return null;
        }
    }
}
