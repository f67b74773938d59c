using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// One loaded bundle: a zip archive whose entries are assets under "Assets/GameResources/" + bundle
/// name + "/" + asset name. Entries are read into memory when the bundle loads, except the images, sounds
/// and fonts of a bundle read from a file: those are checked then and read again from the file when they
/// are decoded (their pixels, samples or glyphs are what stays). Every entry's CRC-32 is checked each time its
/// bytes are read, so a damaged entry fails the bundle's load. Assets are decoded on first use and cached, so loading the same sprite
/// twice returns the same object. Images may be
/// decoded ahead on worker threads (<see cref="DecodeImagesAhead"/>); a load then waits only for
/// what is not ready yet.
/// </summary>
public sealed class AssetBundle
{
    public const string ResourceRoot = "Assets/GameResources/";
    /// <summary>
    /// The most a bundle may hold once decompressed, all entries together; the declared sizes are checked
    /// before anything is inflated, and each entry is read to its declared size only.
    /// </summary>
    public const long MaxBundleBytes = 256L * 1024 * 1024;
    /// <summary>The most all bundles of one load may hold once decompressed (see <see cref="BundleBudget"/>).</summary>
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    // null for an entry left in the bundle's file (see _fileEntries)
    private readonly Dictionary<string, byte[]?> _entries = new(StringComparer.OrdinalIgnoreCase);
    // the file of a bundle read from one, and the entries left there: full name, length and checksum
    private string? _path;
    private readonly Dictionary<string, (string FullName, long Length, uint Crc)> _fileEntries = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _order = new();
    private readonly Dictionary<(string, Type), object?> _cache = new();
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, Sprite>? _spritesByName;
    private Sprite[]? _allSprites;
    private readonly Dictionary<string, Sprite[]> _spritesOfTexture = new(StringComparer.OrdinalIgnoreCase);
    // images being decoded on worker threads, taken into the cache by the first load
    private readonly ConcurrentDictionary<string, Task<Texture2D?>> _ahead = new(StringComparer.OrdinalIgnoreCase);
    // the untaken-copy entries of those decodes, renewed when they are asked for again
    private readonly ConcurrentDictionary<string, DecodedAhead.Entry> _aheadEntries = new(StringComparer.OrdinalIgnoreCase);
    // other assets (sounds, templates) being decoded on worker threads, taken into the cache by the first load
    private readonly ConcurrentDictionary<(string, Type), Task<object?>> _aheadAssets = new();

    public string Name { get; }

    /// <summary>Asset names (relative to the bundle) in archive order.</summary>
    public IReadOnlyList<string> AssetNames => _order;

    private AssetBundle(string name) { Name = name; }

    /// <summary>Builds a bundle from asset names and bytes (tests and tools).</summary>
    public static AssetBundle FromAssets(string name, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var b = new AssetBundle(name);
        foreach (var (asset, bytes) in assets) b.Add(asset, bytes);
        return b;
    }

    /// <summary>
    /// Reads a bundle archive. Throws <see cref="InvalidDataException"/> when it is not one, or when its declared
    /// sizes exceed the bundle's cap or what is left of <paramref name="budget"/> (checked before anything is inflated).
    /// </summary>
    public static AssetBundle FromArchive(string name, byte[] zip, BundleBudget? budget = null) =>
        FromArchive(name, new MemoryStream(zip, writable: false), budget, path: null);

    private static AssetBundle FromArchive(string name, Stream zip, BundleBudget? budget, string? path)
    {
        var b = new AssetBundle(name) { _path = path };
        using var archive = new ZipArchive(zip, ZipArchiveMode.Read);
        var prefix = ResourceRoot + name + "/";
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            total += entry.Length;
            if (entry.Length < 0 || total > MaxBundleBytes)
                throw new InvalidDataException($"bundle '{name}' would decompress to more than {MaxBundleBytes} bytes (at entry {entry.FullName})");
        }
        if (budget is not null && !budget.TryReserve(total))
            throw new InvalidDataException($"bundle '{name}' would decompress to {total} bytes, more than the {budget.Remaining} left of the {budget.Limit} all bundles may hold");
        try { ReadEntries(b, archive, prefix); }
        catch
        {
            budget?.Release(total);
            throw;
        }
        return b;
    }

    // Each entry is inflated to its declared size and no further, so a size that lies cannot make it grow;
    // one that ends short is a damaged archive. An entry left in the file is checked through a small buffer.
    private static void ReadEntries(AssetBundle b, ZipArchive archive, string prefix)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                var asset = entry.FullName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? entry.FullName[prefix.Length..] : entry.FullName;
                var leftInFile = b._path is not null && LeftInFile(asset) && !b._entries.ContainsKey(asset);
                var bytes = leftInFile ? null : new byte[entry.Length];
                var crc = new Crc32();
                try
                {
                    using var s = entry.Open();
                    if (bytes is not null)
                    {
                        s.ReadExactly(bytes);
                        crc.Append(bytes);
                    }
                    else
                        for (var left = entry.Length; left > 0; left -= scratch.Length)
                        {
                            var chunk = scratch.AsSpan(0, (int)Math.Min(left, scratch.Length));
                            s.ReadExactly(chunk);
                            crc.Append(chunk);
                        }
                }
                catch (EndOfStreamException) { throw new DamagedEntryException(asset, $"entry {entry.FullName} is shorter than it declares"); }
                catch (InvalidDataException ex) { throw new DamagedEntryException(asset, $"entry {entry.FullName} cannot be read: {ex.Message}"); }
                CheckCrc(asset, entry, crc);
                // checked whole; read again from the file when it is decoded
                if (leftInFile) b._fileEntries[asset] = (entry.FullName, entry.Length, entry.Crc32);
                b.Add(asset, bytes);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(scratch); }
    }

    // An entry whose bytes do not give the checksum its archive records is damaged, stored or deflated alike.
    private static void CheckCrc(string asset, ZipArchiveEntry entry, Crc32 crc)
    {
        var actual = crc.GetCurrentHashAsUInt32();
        if (actual != entry.Crc32)
            throw new DamagedEntryException(asset, $"entry {entry.FullName} is damaged: its CRC-32 is {actual:x8}, the archive records {entry.Crc32:x8}");
    }

    // the large kinds whose decoded form is what stays (pixels, samples, a font's glyphs): their bytes are read
    // from the file when decoded; tables, templates and texts stay in memory
    private static bool LeftInFile(string asset) =>
        AssetDecoders.KindsOf(asset).Any(k => k == typeof(Texture2D) || k == typeof(AudioClip) || k == typeof(Font));

    /// <summary>
    /// Reads an entry left in the file again. Throws <see cref="InvalidDataException"/> when the
    /// file no longer holds the entry as it was when the bundle loaded.
    /// </summary>
    private byte[] ReadFromFile(string asset)
    {
        var (fullName, length, crc) = _fileEntries[asset];
        if (!RegularFile.Exists(_path!)) throw new FileNotFoundException($"{_path} is gone", _path);
        // only the archive's directory and the one entry are read
        using var file = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read);
        var entry = archive.GetEntry(fullName);
        if (entry is null || entry.Length != length || entry.Crc32 != crc)
            throw new InvalidDataException($"{_path} changed since it was loaded: entry {fullName} differs");
        var bytes = new byte[length];
        using var s = entry.Open();
        try { s.ReadExactly(bytes); }
        catch (EndOfStreamException) { throw new DamagedEntryException(asset, $"entry {fullName} is shorter than it declares"); }
        var check = new Crc32();
        check.Append(bytes);
        CheckCrc(asset, entry, check);
        return bytes;
    }

    /// <summary>Bytes of the entries held in memory (the images, sounds and fonts of a bundle read from a file are not).</summary>
    public long BytesInMemory => _entries.Values.Sum(b => (long)(b?.Length ?? 0));

    /// <summary>
    /// Reads a bundle file: a regular file of at most <see cref="MaxBundleBytes"/> (anything else is refused with
    /// a <see cref="RefusedFileException"/>), counted against <paramref name="budget"/> when one is given.
    /// </summary>
    public static AssetBundle LoadFromFile(string name, string path, BundleBudget? budget = null)
    {
        // read where it lies: only the directory and the entries, never the whole file into one array
        using var file = RegularFile.OpenRead(path, MaxBundleBytes);
        return FromArchive(name, file, budget, Path.GetFullPath(path));
    }

    /// <summary>Starts reading a bundle file off the main thread; poll or yield the operation.</summary>
    public static AssetBundleLoadOperation LoadFromFileAsync(string name, string path, BundleBudget? budget = null) => new(name, path, budget);

    private void Add(string asset, byte[]? bytes)
    {
        if (_entries.ContainsKey(asset)) return;
        _entries[asset] = bytes;
        _order.Add(asset);
    }

    public bool Contains(string assetName) => _entries.ContainsKey(assetName);

    /// <summary>The raw bytes of an entry, or null (one left in the bundle's file is read from it again).</summary>
    public byte[]? GetBytes(string assetName)
    {
        if (!_entries.TryGetValue(assetName, out var b)) return null;
        if (b is not null) return b;
        try { return ReadFromFile(assetName); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"asset '{assetName}' of bundle '{Name}' could not be read again: {ex.Message}");
            return null;
        }
    }

    // what a decoder gets: an entry left in the file is read from it (an image again after a release)
    private AssetSource SourceOf(string assetName, byte[]? bytes) =>
        bytes is not null ? new AssetSource(this, assetName, bytes) : new AssetSource(this, assetName, ReadFromFile(assetName)) { ReadAgain = () => ReadFromFile(assetName) };

    /// <summary>
    /// The asset of type T, or null. Sprites are found by texture name (its first sprite, or the whole
    /// texture when it has no sheet) or by sprite name; every entry loads as a <see cref="TextAsset"/>.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (type == typeof(Sprite)) return FindSprite(assetName);
        if (!_entries.TryGetValue(assetName, out var held)) return null;
        if (type == typeof(TextAsset)) return Text(assetName);
        var decoder = AssetDecoders.Find(assetName, type);
        if (decoder is null) return type.IsAssignableFrom(typeof(TextAsset)) ? Text(assetName) : null;
        var key = (assetName.ToLowerInvariant(), decoder.Value.ResultType);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        object? result = null;
        try
        {
            var taken = decoder.Value.ResultType == typeof(Texture2D) && _ahead.TryRemove(assetName, out var ahead) ? ahead : null;
            if (taken is not null) _aheadEntries.TryRemove(assetName, out _);
            var other = taken is null && _aheadAssets.TryRemove(key, out var aheadAsset) ? aheadAsset : null;
            var pending = (Task?)taken ?? other;
            if (FrameCosts.Enabled && pending is not { IsCompleted: true }) FrameCosts.Note((pending is null ? "decoded on load: " : "waited for its decode: ") + assetName);
            using var decoding = FrameCosts.Measure(pending is null ? "decoded on load" : "taken decoded");
            result = taken is not null ? taken.GetAwaiter().GetResult()
                : other is not null ? other.GetAwaiter().GetResult()
                : decoder.Value.Decode(SourceOf(assetName, held));
        }
        catch (Exception ex) { Log.Error($"asset '{assetName}' of bundle '{Name}' could not be decoded: {ex.Message}"); }
        (result as Texture2D)?.TrackUntakenCopy();
        _cache[key] = result;
        return result;
    }

    /// <summary>
    /// Starts decoding one asset that is not an image (a sound, a template) on a worker thread; its first load takes it, or
    /// waits for it. Nothing when it is loaded or decoding already, or when the bundle has no such asset.
    /// </summary>
    public void DecodeAhead(string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName) || !_entries.TryGetValue(assetName, out var held)) return;
        if (AssetDecoders.Find(assetName, type) is not { } decoder || decoder.ResultType == typeof(Texture2D)) return;
        var key = (assetName.ToLowerInvariant(), decoder.ResultType);
        if (_cache.ContainsKey(key) || _aheadAssets.ContainsKey(key)) return;
        _aheadAssets[key] = AheadWork.Run(() => decoder.Decode(SourceOf(assetName, held)));
    }

    /// <summary>Whether an asset asked for ahead (<see cref="DecodeAhead"/>) is still being decoded on its worker thread.</summary>
    public bool IsDecodingAhead(string assetName, Type type) =>
        AssetDecoders.Find(assetName, type) is { } decoder
        && _aheadAssets.TryGetValue((assetName.ToLowerInvariant(), decoder.ResultType), out var task) && !task.IsCompleted;

    private static readonly Type[] DataKinds = { typeof(Template), typeof(ArmatureData), typeof(AnimatorController) };

    /// <summary>
    /// Starts decoding, on worker threads, every template, armature and animator controller of the bundle that is
    /// not loaded or decoding yet (as <see cref="DecodeAhead"/>): a build then only takes them.
    /// </summary>
    public void DecodeDataAhead()
    {
        foreach (var name in _order)
            foreach (var kind in DataKinds)
                if (AssetDecoders.CanDecode(name, kind))
                {
                    DecodeAhead(name, kind);
                    break;
                }
    }

    /// <summary>
    /// Starts decoding, on worker threads, every image of the bundle that is not decoded or decoding yet,
    /// and again those whose CPU copy a backend dropped.
    /// Call it from the main thread ahead of use; loads then find the images ready or wait for them.
    /// What is not taken in time is dropped (<see cref="DecodedAhead"/>).
    /// </summary>
    public void DecodeImagesAhead() => DecodeImagesAhead(trimFirst: true);

    /// <param name="trimFirst">
    /// False when the caller asks several bundles in turn and trims once after them, so an image one of the
    /// later bundles decoded a while ago is renewed before a trim could drop it.
    /// </param>
    /// <param name="releasedToo">
    /// False leaves alone the loaded images whose CPU copy went after an upload (a neighbour's art asked for on
    /// a guess): only the loading screen's ask, for a scene about to show, decodes those again.
    /// </param>
    public void DecodeImagesAhead(bool trimFirst, bool releasedToo = true)
    {
        if (trimFirst) DecodedAhead.Trim();
        foreach (var name in _order)
        {
            if (AssetDecoders.Find(name, typeof(Texture2D)) is not { } decoder || decoder.ResultType != typeof(Texture2D)) continue;
            if (_ahead.TryGetValue(name, out var pending))
            {
                // asked again before it was taken: it is wanted soon, its age starts over
                if (_aheadEntries.TryGetValue(name, out var entry)) DecodedAhead.Renew(entry);
                // taken up to the GPU ahead for another scene and freed there since: decoded again as a loaded one is
                if (releasedToo && pending is { IsCompletedSuccessfully: true, Result: { } up }) up.DecodeAgainAhead();
                continue;
            }
            if (_cache.TryGetValue((name.ToLowerInvariant(), decoder.ResultType), out var done))
            {
                if (releasedToo) (done as Texture2D)?.DecodeAgainAhead(); // its CPU copy was dropped after an upload that may be needed again
                continue;
            }
            var held = _entries[name];
            var task = AheadWork.Run(() => (Texture2D?)decoder.Decode(SourceOf(name, held)));
            _ahead[name] = task;
            // an image nobody loads within the time or budget is let go; a load then decodes it itself
            _aheadEntries[name] = DecodedAhead.Add(
                () => task.IsCompletedSuccessfully && task.Result is { HasPixelsInMemory: true } t ? (long)t.Width * t.Height * 4 : 0,
                () => !_ahead.TryGetValue(name, out var current) || current != task,
                () =>
                {
                    if (!_ahead.TryRemove(new KeyValuePair<string, Task<Texture2D?>>(name, task))) return;
                    _aheadEntries.TryRemove(name, out _);
                    DecodedAhead.ReleaseWhenDone(task);
                });
        }
    }

    /// <summary>
    /// The images of this bundle a backend may upload ahead of their first draw: those loaded, and those
    /// decoding ahead (a backend takes them once decoded).
    /// </summary>
    public IEnumerable<Func<Texture2D?>> ImagesForUpload()
    {
        foreach (var (key, value) in _cache)
            if (key.Item2 == typeof(Texture2D) && value is Texture2D t) yield return () => t;
        foreach (var (_, task) in _ahead)
            yield return () => task.IsCompletedSuccessfully ? task.Result : null;
    }

    /// <summary>Images still waiting to be taken from a decode ahead (finished or not).</summary>
    public int ImagesDecodingAhead => _ahead.Count;

    /// <summary>Every asset of type T in archive order (sprites: every sprite of every texture).</summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        if (typeof(T) == typeof(Sprite)) return (T[])(object)AllSprites();
        var list = new List<T>();
        foreach (var name in _order)
        {
            if (typeof(T) != typeof(TextAsset) && !AssetDecoders.CanDecode(name, typeof(T))) continue;
            if (LoadAsset(name, typeof(T)) is T t) list.Add(t);
        }
        return list.ToArray();
    }

    private TextAsset? Text(string name)
    {
        if (_texts.TryGetValue(name, out var t)) return t;
        if (GetBytes(name) is not { } bytes) return null;
        return _texts[name] = new TextAsset(name, bytes);
    }

    /// <summary>The sprites of one texture entry: its sheet's sprites, or one sprite over the whole texture.</summary>
    public Sprite[] SpritesOf(string textureName)
    {
        if (_spritesOfTexture.TryGetValue(textureName, out var done)) return done;
        var result = Array.Empty<Sprite>();
        if (LoadAsset(textureName, typeof(Texture2D)) is Texture2D tex)
        {
            var sheetBytes = GetBytes(textureName + SpriteSheet.Extension);
            if (sheetBytes is null)
            {
                result = new[] { Sprite.FromTexture(tex, Path.GetFileNameWithoutExtension(textureName)) };
            }
            else
            {
                try { result = SpriteSheet.Parse(sheetBytes).Cut(tex); }
                catch (Exception ex) { Log.Error($"sprite sheet of '{textureName}' in bundle '{Name}' is unreadable: {ex.Message}"); }
            }
        }
        _spritesOfTexture[textureName] = result;
        return result;
    }

    private Sprite[] AllSprites()
    {
        if (_allSprites is not null) return _allSprites;
        var all = new List<Sprite>();
        foreach (var name in _order)
            if (AssetDecoders.CanDecode(name, typeof(Texture2D))) all.AddRange(SpritesOf(name));
        return _allSprites = all.ToArray();
    }

    /// <summary>
    /// The picture entry a sprite of this name is cut from, by the sheets the bundle holds (read whether or not
    /// their picture is there): the name itself for a picture entry; null when no sheet names it.
    /// </summary>
    public string? PictureOfSprite(string spriteName)
    {
        if (_entries.ContainsKey(spriteName) && AssetDecoders.CanDecode(spriteName, typeof(Texture2D))) return spriteName;
        foreach (var name in _order)
        {
            if (!name.EndsWith(SpriteSheet.Extension, StringComparison.OrdinalIgnoreCase) || GetBytes(name) is not { } bytes) continue;
            List<SpriteSheet.Entry> sprites;
            try { sprites = SpriteSheet.Parse(bytes).Sprites; }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { continue; }
            if (sprites.Any(e => string.Equals(e.Name, spriteName, StringComparison.OrdinalIgnoreCase)))
                return name[..^SpriteSheet.Extension.Length];
        }
        return null;
    }

    private Sprite? FindSprite(string assetName)
    {
        if (_entries.ContainsKey(assetName) && AssetDecoders.CanDecode(assetName, typeof(Texture2D)))
        {
            var own = SpritesOf(assetName);
            return own.Length > 0 ? own[0] : null;
        }
        if (_spritesByName is null)
        {
            _spritesByName = new Dictionary<string, Sprite>(StringComparer.OrdinalIgnoreCase);
            foreach (var s in AllSprites()) _spritesByName.TryAdd(s.Name, s);
        }
        return _spritesByName.TryGetValue(assetName, out var sp) ? sp : null;
    }

    public override string ToString() => $"AssetBundle({Name}, {_order.Count} assets)";
}

/// <summary>
/// A bundle file being read in the background. <see cref="Bundle"/> is null when it failed; the failure
/// is logged on the thread that first reads the result, so log handlers stay on the main thread.
/// </summary>
public sealed class AssetBundleLoadOperation : IAsyncOperation
{
    private readonly Func<bool> _isDone;
    private readonly Func<BundleRead> _result;
    private bool _reported;

    public string Name { get; }
    public string Path { get; }

    internal AssetBundleLoadOperation(string name, string path, BundleBudget? budget)
        : this(name, path, BackgroundWork.Run(() => Read(name, path, budget))) { }

    internal AssetBundleLoadOperation(string name, string path, Task<BundleRead> task)
    {
        Name = name;
        Path = path;
        _isDone = () => task.IsCompleted;
        _result = () => task.GetAwaiter().GetResult();
    }

    /// <summary>An operation over a read that one of several askers runs (the first to need it).</summary>
    internal AssetBundleLoadOperation(string name, string path, Lazy<BundleRead> read)
    {
        Name = name;
        Path = path;
        _isDone = () => read.IsValueCreated;
        _result = () => read.Value;
    }

    /// <summary>An operation that is already done with a bundle loaded before.</summary>
    public static AssetBundleLoadOperation Loaded(string name, string path, AssetBundle bundle) =>
        new(name, path, Task.FromResult(new BundleRead(bundle, null, null)));

    /// <summary>Reads a bundle file; a failure of any kind comes back as its one log line, with the entry it was in when one was.</summary>
    internal static BundleRead Read(string name, string path, BundleBudget? budget)
    {
        try { return new BundleRead(AssetBundle.LoadFromFile(name, path, budget), null, null); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            return new BundleRead(null, $"bundle '{name}' could not be loaded from {path}: {ex.Message}", (ex as DamagedEntryException)?.Entry);
        }
    }

    public bool IsDone => _isDone();

    /// <summary>The bundle once done (waits when read early).</summary>
    public AssetBundle? Bundle
    {
        get
        {
            var (bundle, error, _) = _result();
            if (error is not null && !_reported)
            {
                _reported = true;
                Log.Error(error);
            }
            return bundle;
        }
    }

    /// <summary>Once done, the entry whose damage failed the bundle; null when it loaded or failed as a whole file.</summary>
    public string? DamagedEntry => _result().DamagedEntry;
}

/// <summary>What reading one bundle file gave: the bundle, or the failure's log line and the damaged entry if it was one entry's.</summary>
internal readonly record struct BundleRead(AssetBundle? Bundle, string? Error, string? DamagedEntry);
