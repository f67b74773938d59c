using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An object template: a node tree read once from JSON and instantiated by deep copy.
/// <para>File format, one node:
/// <c>{ "name": "Door", "active": true, "tag": "Untagged", "layer": "Default",
///   "position": [x, y, z], "rotation": [x, y, z] or z, "scale": [x, y, z] or [x, y],
///   "transform": { "type": "RectTransform", ...properties },
///   "components": [ { "type": "SpriteRenderer", "sprite": "bundle|asset", "sortingOrder": 3 } ],
///   "children": [ ...nodes ] }</c>.
/// Every key but "name" is optional. Component types must be registered in <see cref="ComponentTypes"/>;
/// properties are the public settable members of the type (matched ignoring the case of letters).
/// A property of a scene-object, transform or component type takes a path from the template's root
/// ("" is the root, "body/door" a descendant) and is bound to the copy; a property of an asset type
/// takes "bundle|asset".</para>
/// <para><see cref="Parse"/> checks the file's shape; types, properties and paths are checked at the
/// first <see cref="Instantiate"/>, which logs an error naming the file and node and returns null
/// when anything is wrong.</para>
/// </summary>
public sealed class Template
{
    private TemplatePlan? _plan;

    /// <summary>Where the template came from ("bundle|asset" or a file name), used in messages.</summary>
    public string SourceName { get; }
    public TemplateNode Root { get; }

    private Template(string sourceName, TemplateNode root)
    {
        SourceName = sourceName;
        Root = root;
    }

    /// <summary>Reads a template; throws <see cref="TemplateException"/> naming the file (and node) when the JSON is malformed.</summary>
    public static Template Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"template '{sourceName}': invalid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            try { return new Template(sourceName, ReadNode(doc.RootElement, null, sourceName)); }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                throw new TemplateException($"template '{sourceName}': {ex.Message}", ex);
            }
        }
    }

    /// <summary>Reads UTF-8 template bytes (a bundle entry).</summary>
    public static Template Parse(byte[] utf8, string sourceName) => Parse(Encoding.UTF8.GetString(utf8), sourceName);

    /// <summary>Like <see cref="Parse(string, string)"/>, but logs the error and returns null.</summary>
    public static Template? TryParse(string json, string sourceName)
    {
        try { return Parse(json, sourceName); }
        catch (TemplateException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds a copy of the tree under <paramref name="parent"/> (null: at the top level). The whole tree
    /// and its properties are set before any Awake/OnEnable, which then run root first, pre-order.
    /// Returns null (and logs) when the template names an unknown type, property or path.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        var plan = Plan();
        return plan?.Instantiate(parent);
    }

    /// <summary>Whether the template's plan is compiled (its first instantiation, or <see cref="Prepare"/>, does it).</summary>
    public bool IsPrepared => _plan is not null;

    /// <summary>
    /// Compiles the template's plan ahead of its first instantiation, which then builds what it would have
    /// built; a template that does not compile is left to its instantiation, which reports it.
    /// </summary>
    public void Prepare()
    {
        if (_plan is not null) return;
        try { _plan = TemplatePlan.Compile(this); }
        catch (Exception)
        {
            // reported by the instantiation
        }
    }

    private TemplatePlan? Plan()
    {
        var plan = _plan;
        if (plan is null)
        {
            try { plan = TemplatePlan.Compile(this); }
            catch (TemplateException ex)
            {
                Log.Error(ex.Message);
                return null;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"template '{SourceName}'");
                return null;
            }
            _plan = plan;
        }
        return plan;
    }

    /// <summary>Instantiates and places the copy's root at a world position.</summary>
    public SceneObject? Instantiate(Transform? parent, Vector3 worldPosition)
    {
        var o = Instantiate(parent);
        if (o is not null) o.Transform.Position = worldPosition;
        return o;
    }

    public override string ToString() => $"Template({SourceName})";

    // ---- reading ----

    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
        { "name", "active", "tag", "layer", "position", "rotation", "scale", "transform", "components", "children" };

    private static TemplateNode ReadNode(JsonElement e, TemplateNode? parent, string source)
    {
        var where = parent is null ? "root" : $"'{parent.DisplayPath}' child";
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"template '{source}': {where}: a node must be a JSON object");
        var node = new TemplateNode { Parent = parent };
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new TemplateException($"template '{source}': {where}: a node needs a \"name\"");
        node.Name = nameEl.GetString()!;
        node.Path = parent is null ? string.Empty : parent.Path.Length == 0 ? node.Name : parent.Path + "/" + node.Name;
        string Fail(string what) => $"template '{source}': node '{node.DisplayPath}': {what}";

        var seen = new HashSet<string>();
        foreach (var p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name)) throw new TemplateException(Fail($"unknown node field \"{p.Name}\""));
            // a second "children" would be read by the game but dropped by every JSON tool that edits the file
            if (!seen.Add(p.Name)) throw new TemplateException(Fail($"node field \"{p.Name}\" given twice"));
            var v = p.Value;
            switch (p.Name)
            {
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateException(Fail("\"active\" must be true or false"));
                    node.Active = v.GetBoolean();
                    break;
                case "tag":
                    node.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new TemplateException(Fail("\"tag\" must be a string"));
                    break;
                case "layer":
                    node.Layer = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString()!,
                        JsonValueKind.Number => Layers.LayerToName(v.GetInt32()) is { Length: > 0 } n ? n : throw new TemplateException(Fail($"layer {v.GetRawText()} has no name")),
                        _ => throw new TemplateException(Fail("\"layer\" must be a layer name")),
                    };
                    if (Layers.NameToLayer(node.Layer) < 0) throw new TemplateException(Fail($"unknown layer \"{node.Layer}\""));
                    break;
                case "position":
                    node.Position = ReadVector3(v, 0f, () => Fail("\"position\" must be [x, y] or [x, y, z]"));
                    break;
                case "rotation":
                    node.Rotation = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(0, 0, v.GetSingle())
                        : ReadVector3(v, 0f, () => Fail("\"rotation\" must be z degrees or [x, y, z]"));
                    break;
                case "scale":
                    node.Scale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(v.GetSingle())
                        : ReadVector3(v, 1f, () => Fail("\"scale\" must be a number, [x, y] or [x, y, z]"));
                    break;
                case "transform":
                    node.Transform = ReadComponent(v, Fail);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw new TemplateException(Fail("\"components\" must be an array"));
                    foreach (var c in v.EnumerateArray()) node.Components.Add(ReadComponent(c, Fail));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw new TemplateException(Fail("\"children\" must be an array"));
                    foreach (var c in v.EnumerateArray()) node.Children.Add(ReadNode(c, node, source));
                    break;
            }
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement e, Func<string, string> fail)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new TemplateException(fail("a component must be an object with a \"type\""));
        var c = new TemplateComponent { TypeName = t.GetString()! };
        foreach (var p in e.EnumerateObject())
            if (p.Name != "type") c.Properties.Add(new(p.Name, p.Value.Clone()));
        return c;
    }

    private static Vector3 ReadVector3(JsonElement v, float defaultZ, Func<string> fail)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new TemplateException(fail());
        var n = v.GetArrayLength();
        if (n is < 2 or > 3) throw new TemplateException(fail());
        var f = new float[3] { 0, 0, defaultZ };
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new TemplateException(fail());
            f[i++] = x.GetSingle();
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    internal static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
