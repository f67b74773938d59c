using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of bundles and their direct dependencies, read from the asset "AssetBundleManifest" of the
/// manifest bundle (named after the platform folder). JSON: {"bundles":[{"name":"a","dependencies":["b"]}]}.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _names = new();
    private readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> bundles)
    {
        foreach (var (name, deps) in bundles)
        {
            if (_deps.ContainsKey(name)) continue;
            _names.Add(name);
            _deps[name] = deps.ToArray();
        }
    }

    /// <summary>Every bundle, in manifest order.</summary>
    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>The direct dependencies of a bundle, in manifest order (empty when unknown).</summary>
    public string[] GetDirectDependencies(string bundle) => _deps.TryGetValue(bundle, out var d) ? d.ToArray() : Array.Empty<string>();

    public static AssetBundleManifest Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<(string, IReadOnlyList<string>)>();
        foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var name = b.GetProperty("name").GetString() ?? string.Empty;
            var deps = b.TryGetProperty("dependencies", out var d)
                ? d.EnumerateArray().Select(x => x.GetString() ?? string.Empty).Where(x => x.Length > 0).ToArray()
                : Array.Empty<string>();
            if (name.Length > 0) list.Add((name, deps));
        }
        return new AssetBundleManifest(list);
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var n in _names)
            {
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteStartArray("dependencies");
                foreach (var d in _deps[n]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Every bundle once, each after its dependencies: for each listed bundle (manifest order) its
    /// dependencies are walked first, depth first; a cycle is cut where it closes.
    /// </summary>
    public List<string> LoadOrder()
    {
        var issued = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var name in _names)
        {
            if (issued.Contains(name)) continue;
            var visited = new HashSet<string>(StringComparer.Ordinal);
            Walk(name, visited, n => { if (issued.Add(n)) order.Add(n); });
        }
        return order;
    }

    /// <summary>The dependency walk: dependencies first, each name visited once per walk.</summary>
    public void Walk(string name, ISet<string> visited, Action<string> action)
    {
        if (!visited.Add(name)) return;
        foreach (var d in GetDirectDependencies(name)) Walk(d, visited, action);
        action(name);
    }

    /// <summary>
    /// True when a bundle name can be joined onto the platform folder: relative, '/'-separated,
    /// with no empty, "." or ".." segments.
    /// </summary>
    public static bool IsSafeBundleName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
