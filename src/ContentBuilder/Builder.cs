/*
 * Gathers the content sources into in-memory bundles, then writes each bundle as a zip beside a
 * manifest of their dependencies. Collect handles the tables first and then runs one job per
 * source file in parallel; jobs store assets through Put and report faults through Guard, both
 * backed by concurrent collections. Write works on the sorted copy that Bundles makes, so the
 * order in which jobs finish does not reach the output. Collect has to run before Write, and Write
 * does not consult Errors, so the caller decides whether to go on after faults.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using ContentBuilder.Art;
using ContentBuilder.Audio;
using ContentBuilder.Tables;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Turns content/ into the streaming-assets folder of one platform: one zip per bundle (entries under
/// "Assets/GameResources/&lt;bundle&gt;/") plus the manifest bundle named after the platform. Output is
/// byte-identical for identical input; files whose bytes did not change are left untouched.
/// </summary>
public sealed class Builder
{
    public const string TablesBundle = "binconfigdata";
    public const string FontsBundle = "fonts";
    /// <summary>
    /// Zip entries carry a modification time; a fixed one keeps equal content equal in bytes, which
    /// WriteIfChanged relies on to leave files alone.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _content;
    /// <summary>
    /// Bundle name to asset name to bytes. Both levels compare ordinally, so names that differ only
    /// in case are separate assets.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte[]>> _bundles = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<ContentException> _errors = new();

    /// <summary>
    /// Made absolute once, so a later change of the working directory does not move the source
    /// folder.
    /// </summary>
    public Builder(string contentDir) { _content = Path.GetFullPath(contentDir); }

    /// <summary>
    /// Faults arrive from parallel jobs, so their order can differ between runs; sort them before
    /// showing them if order matters.
    /// </summary>
    public IReadOnlyCollection<ContentException> Errors => _errors;

    /// <summary>Bundle name → asset name → bytes, once <see cref="Collect"/> ran.</summary>
    public SortedDictionary<string, SortedDictionary<string, byte[]>> Bundles =>
        new(_bundles.ToDictionary(b => b.Key, b => new SortedDictionary<string, byte[]>(b.Value, StringComparer.Ordinal)), StringComparer.Ordinal);

    /// <summary>Reads and converts every source file; faults are gathered in <see cref="Errors"/>.</summary>
    public void Collect()
    {
        // This Guard covers the listing of the folder; each table has a Guard of its own inside.
        Guard("tables", CollectTables);
        var jobs = new List<Action>();
        jobs.AddRange(FilesOf("art").Select(f => (Action)(() => Guard(f.File, () => CollectArt(f.Bundle, f.File)))));
        jobs.AddRange(FilesOf("templates").Select(f => (Action)(() => Guard(f.File, () => CollectJson(f.Bundle, f.File)))));
        jobs.AddRange(FilesOf("anim").Select(f => (Action)(() => Guard(f.File, () => CollectJson(f.Bundle, f.File)))));
        jobs.AddRange(FilesOf("audio").Select(f => (Action)(() => Guard(f.File, () => CollectAudio(f.Bundle, f.File)))));
        jobs.AddRange(FontFiles().Select(f => (Action)(() => Guard(f, () => Put(FontsBundle, Path.GetFileName(f), File.ReadAllBytes(f))))));
        // Each job carries its own Guard, so a content or I/O fault does not stop the others. Any
        // other exception type leaves this call wrapped in an AggregateException.
        Parallel.ForEach(jobs, j => j());
    }

    private void Guard(string file, Action work)
    {
        try { work(); }
        catch (ContentException ex) { _errors.Add(ex); }
        catch (IOException ex) { _errors.Add(new ContentException(file, 0, ex.Message)); }
    }

    private void Put(string bundle, string asset, byte[] bytes)
    {
        var b = _bundles.GetOrAdd(bundle, _ => new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal));
        // The first asset of a name stays and the second is reported. For example, logo.svg and
        // logo.png in one folder both produce "logo.png".
        if (!b.TryAdd(asset, bytes)) throw new ContentException(asset, 0, $"asset \"{asset}\" of bundle \"{bundle}\" comes from two source files");
    }

    /// <summary>Files of a section below a bundle folder: content/&lt;section&gt;/&lt;bundle path&gt;/&lt;file&gt;.</summary>
    private IEnumerable<(string Bundle, string File)> FilesOf(string section)
    {
        var root = Path.Combine(_content, section);
        // A section without a folder has no sources and is not a fault.
        if (!Directory.Exists(root)) yield break;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // Forward slashes on every platform, because the folder part becomes the bundle name.
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var slash = rel.LastIndexOf('/');
            if (slash < 0) continue; // notes, palettes and read-me files beside the bundle folders
            var name = Path.GetFileName(file);
            // Hidden files and Markdown notes may lie inside bundle folders without becoming
            // assets.
            if (name.StartsWith('.') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            // All folders below the section make up the name: art/ui/icons/a.svg belongs to bundle
            // "ui/icons", not "ui".
            yield return (rel[..slash], file);
        }
    }

    /// <summary>
    /// Looks at the top level of the folder only, and takes any file that is not hidden, whatever
    /// its extension.
    /// </summary>
    private IEnumerable<string> FontFiles()
    {
        var root = Path.Combine(_content, "fonts");
        if (!Directory.Exists(root)) return Array.Empty<string>();
        return Directory.EnumerateFiles(root).Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => f, StringComparer.Ordinal);
    }

    private void CollectTables()
    {
        var dir = Path.Combine(_content, "tables");
        var known = Game.TableSchema.All.ToDictionary(t => t.Name, StringComparer.Ordinal);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                // Added directly instead of thrown, so each unknown file is reported and the known
                // tables are still built.
                if (!known.ContainsKey(name)) _errors.Add(new ContentException(file, 0, $"\"{name}\" is not a configuration table"));
            }
        }
        // Goes by the schema, not by the files found, so a table whose file is absent is noticed.
        // The Guard per table lets the rest continue.
        foreach (var (name, _, rowType) in Game.TableSchema.All)
        {
            var file = Path.Combine(dir, name + ".json");
            Guard(file, () =>
            {
                if (!File.Exists(file)) throw new ContentException(file, 0, $"the table file of \"{name}\" is missing");
                var fields = TableSource.FieldsOf(rowType);
                var rows = TableSource.Read(file, File.ReadAllBytes(file), fields, name);
                Put(TablesBundle, name + ".bytes", NrbfTableWriter.Write(name, fields, rows));
            });
        }
    }

    private void CollectArt(string bundle, string file)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            // Cuts the four characters of ".svg", in whatever case they are written.
            var stem = name[..^4];
            var pivotsFile = Path.Combine(Path.GetDirectoryName(file)!, stem + ".pivots.json");
            var pivots = File.Exists(pivotsFile) ? ReadPivots(pivotsFile) : null;
            var result = SvgAtlas.Build(file, File.ReadAllText(file), pivots);
            Put(bundle, stem + ".png", result.Png);
            // One SVG gives two assets, the picture and its sprite sheet; the sheet's name is the
            // full picture name plus the extension, so the two stay paired.
            Put(bundle, stem + ".png" + SpriteSheet.Extension, result.Sheet.ToJson());
        }
        else if (name.EndsWith(".pivots.json", StringComparison.OrdinalIgnoreCase))
        {
            // A pivots file yields no asset, as the job of its SVG reads it. This branch only
            // catches one left without its SVG.
            var svg = Path.Combine(Path.GetDirectoryName(file)!, name[..^".pivots.json".Length] + ".svg");
            if (!File.Exists(svg)) throw new ContentException(file, 0, "a pivots file needs an SVG of the same name");
        }
        else if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // A ready-made picture is copied as it is and gets no sprite sheet here.
            Put(bundle, name, File.ReadAllBytes(file));
        }
        else throw new ContentException(file, 0, "art files are .svg (with an optional .pivots.json) or .png");
    }

    private static Dictionary<string, (float, float)> ReadPivots(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var result = new Dictionary<string, (float, float)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                    throw new ContentException(file, 0, $"pivot of \"{p.Name}\" must be [x, y]");
                // A repeated name keeps its last value. A coordinate that is not a number, or a
                // root that is not an object, raises the InvalidOperationException turned into a
                // content fault below.
                result[p.Name] = (p.Value[0].GetSingle(), p.Value[1].GetSingle());
            }
            return result;
        }
        catch (JsonException ex) { throw new ContentException(file, (int)(ex.LineNumber ?? 0) + 1, "bad JSON: " + ex.Message); }
        catch (InvalidOperationException ex) { throw new ContentException(file, 0, ex.Message); }
    }

    /// <summary>Object templates, scene files and animation data: "X.prefab.json" becomes the asset "X.prefab".</summary>
    private void CollectJson(string bundle, string file)
    {
        var name = Path.GetFileName(file);
        var bytes = File.ReadAllBytes(file);
        if (!name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) throw new ContentException(file, 0, "template and animation files are JSON (.json)");
        try
        {
            // Parsed only to check the syntax; the result is dropped and the bytes go on as they
            // were, comments included.
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex) { throw new ContentException(file, (int)(ex.LineNumber ?? 0) + 1, "bad JSON: " + ex.Message); }
        // Replaces name and bytes together, so it must come before the stem is cut from the name.
        if (Animation.AnimationAuthoring.IsCompact(name)) (name, bytes) = Animation.AnimationAuthoring.ExpandForBundle(file, name, bytes);
        var stem = name[..^5];
        // The ".json" goes only if another extension remains: "Door.prefab.json" is stored as
        // "Door.prefab", while "walk.json" keeps its name.
        Put(bundle, stem.Contains('.') ? stem : name, bytes);
    }

    /// <summary>
    /// A recipe is stored under the name of the sound it makes, so door.sound.json and door.wav in
    /// one folder clash in Put.
    /// </summary>
    private void CollectAudio(string bundle, string file)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(".sound.json", StringComparison.OrdinalIgnoreCase))
            Put(bundle, name[..^".sound.json".Length] + ".wav", SoundSynth.Build(file, File.ReadAllBytes(file)));
        else if (name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            Put(bundle, name, File.ReadAllBytes(file));
        else throw new ContentException(file, 0, "audio files are recipes (.sound.json), .wav or .ogg");
    }

    /// <summary>
    /// Dependencies of a bundle: the other bundles that its templates and animation data name in
    /// "bundle|asset" strings or as their "spriteBundle".
    /// </summary>
    public static List<string> DependenciesOf(string bundle, IReadOnlyDictionary<string, byte[]> assets, ICollection<string> allBundles)
    {
        // Sorted and free of duplicates, so the manifest does not depend on the order in which
        // references are met.
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in assets)
        {
            // The first byte is a cheap test that spares pictures and sounds a parse; && binds
            // tighter than ||, so the two bracket tests belong together.
            if (bundle == TablesBundle || bytes.Length == 0 || bytes[0] != (byte)'{' && bytes[0] != (byte)'[') continue;
            if (!name.EndsWith(".prefab", StringComparison.Ordinal) && !name.EndsWith(".scene", StringComparison.Ordinal) && !name.EndsWith(".json", StringComparison.Ordinal) && !name.Contains('.')) continue;
            try
            {
                // Comments must be skipped here as in CollectJson, which stores them; otherwise a
                // commented template would fail to parse and lose its dependencies.
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                Walk(doc.RootElement);
            }
            catch (JsonException) { }
        }
        // Assets may refer to their own bundle, which is no dependency.
        deps.Remove(bundle);
        return deps.ToList();

        // Visits each value below an element and adds to the outer set. Property names are not
        // looked at as references.
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // animation data names the bundle its sprites come from on its own
                        if (p.Name == "spriteBundle" && p.Value.ValueKind == JsonValueKind.String && allBundles.Contains(p.Value.GetString()!)) deps.Add(p.Value.GetString()!);
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
                case JsonValueKind.String:
                    // Text that happens to split like a reference counts only if its first half is
                    // a bundle of this build.
                    if (Assets.TrySplitRef(e.GetString(), out var b, out _) && allBundles.Contains(b)) deps.Add(b);
                    break;
            }
        }
    }

    /// <summary>The archive bytes of one bundle: entries sorted by name, fixed timestamps.</summary>
    public static byte[] Archive(string bundle, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        using var ms = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must close
        // before the bytes are taken; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in assets.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                // PNG data is already compressed, so deflating it again would cost time for little
                // gain.
                var stored = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
                var entry = zip.CreateEntry(AssetBundle.ResourceRoot + bundle + "/" + name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // Must precede Open: an archive in create mode refuses a new time once the entry
                // has been opened for writing.
                entry.LastWriteTime = EntryTime;
                // Disposed at the end of each pass, as create mode allows only one open entry at a
                // time.
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes every bundle and the manifest into &lt;output&gt;/&lt;platform&gt;/ and removes stale files there.</summary>
    public void Write(string output, string platform)
    {
        var folder = Path.Combine(Path.GetFullPath(output), platform);
        Directory.CreateDirectory(folder);
        var bundles = Bundles;
        var written = new HashSet<string>(StringComparer.Ordinal);
        var manifest = new AssetBundleManifest(bundles.Select(b => (b.Key, (IReadOnlyList<string>)DependenciesOf(b.Key, b.Value, bundles.Keys))));
        foreach (var (name, assets) in bundles)
        {
            // The manifest is a file named after the platform in this same folder, so a bundle of
            // that name would collide with it.
            if (!AssetBundleManifest.IsSafeBundleName(name) || name == platform)
                throw new ContentException(name, 0, $"\"{name}\" cannot be a bundle name");
            // Bundles are files whose names may contain folders: "ui" and "ui/icons" would need
            // one path to be both a file and a directory.
            var folderOf = bundles.Keys.FirstOrDefault(other => other.StartsWith(name + "/", StringComparison.Ordinal));
            if (folderOf is not null)
                throw new ContentException(name, 0, $"bundle \"{name}\" is also the folder of bundle \"{folderOf}\"; move one of them");
            var path = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
            WriteIfChanged(path, Archive(name, assets));
            written.Add(Path.GetFullPath(path));
        }
        var manifestPath = Path.Combine(folder, platform);
        WriteIfChanged(manifestPath, Archive(platform, new[] { KeyValuePair.Create(AssetBundleManifest.AssetName, manifest.ToJson()) }));
        written.Add(Path.GetFullPath(manifestPath));
        // Runs last, so a throw above leaves old files in place. The list is completed before the
        // first deletion, so the folder is not changed while it is being read. Emptied folders
        // stay.
        foreach (var stale in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => !written.Contains(Path.GetFullPath(f))).ToList())
            File.Delete(stale);
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        // An unchanged file is not touched, so its timestamp survives.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file lies beside its target, so the move is a rename within one folder and
        // a reader does not meet a half-written bundle. The process id keeps two builds from
        // sharing a temporary file.
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Any system other than Windows and macOS counts as "Linux".
    /// </summary>
    public static string HostPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
}
