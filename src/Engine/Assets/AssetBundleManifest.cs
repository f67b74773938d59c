using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of bundles and their direct dependencies, read from the asset "AssetBundleManifest" of the
/// manifest bundle (named after the platform folder). JSON: {"bundles":[{"name":"a","dependencies":["b"]}]}.
/// A name that is not a safe relative path (see <see cref="IsSafeBundleName"/>) is refused with one log
/// line, as a bundle and as a dependency, so nothing that walks the manifest ever joins it onto a folder.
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
            if (!IsSafeBundleName(name))
            {
                Log.Error($"bundle name '{Printable(name)}' of the manifest is not a relative path; refused");
                continue;
            }
            if (_deps.ContainsKey(name)) continue;
            _names.Add(name);
            var safe = new List<string>(deps.Count);
            foreach (var d in deps)
            {
                if (IsSafeBundleName(d)) safe.Add(d);
                else Log.Error($"dependency '{Printable(d)}' of bundle '{name}' is not a relative path; refused");
            }
            _deps[name] = safe.ToArray();
        }
    }

    // Control characters (a NUL above all) are shown escaped so the log line stays one readable line.
    private static string Printable(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (var c in name)
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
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
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>(_names.Count);
        foreach (var name in _names) Walk(name, visited, order.Add);
        return order;
    }

    /// <summary>
    /// The dependency walk: dependencies first, each name visited once per visited set. It keeps its own
    /// stack, so a chain of any length walks without deep recursion.
    /// </summary>
    public void Walk(string name, ISet<string> visited, Action<string> action)
    {
        if (!visited.Add(name)) return;
        var stack = new Stack<(string Name, string[] Deps, int Next)>();
        stack.Push((name, DepsOf(name), 0));
        while (stack.Count > 0)
        {
            var (current, deps, next) = stack.Pop();
            if (next < deps.Length)
            {
                stack.Push((current, deps, next + 1));
                var dep = deps[next];
                if (visited.Add(dep)) stack.Push((dep, DepsOf(dep), 0));
                continue;
            }
            action(current);
        }
    }

    private string[] DepsOf(string bundle) => _deps.TryGetValue(bundle, out var d) ? d : Array.Empty<string>();

    /// <summary>
    /// True when a bundle name can be joined onto the platform folder: relative segments joined by '/',
    /// each of ASCII letters, digits, '_', '-' and '.', none empty, "." or "..".
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var c in part)
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.')) return false;
        }
        return true;
    }
}
