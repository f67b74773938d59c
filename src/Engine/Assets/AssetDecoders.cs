namespace Engine;

/// <summary>What a decoder gets: the bundle it decodes from, the asset's name and its bytes.</summary>
public readonly record struct AssetSource(AssetBundle Bundle, string Name, byte[] Bytes)
{
    /// <summary>Reads the bytes again when they are not kept in memory (an image left in its bundle's file); null when they are.</summary>
    public Func<byte[]>? ReadAgain { get; init; }
}

/// <summary>
/// Decoders of bundle entries by file extension. Each area of the engine registers the kinds it knows
/// (object templates, fonts, audio clips, animation data); a load of type T uses the decoders of the
/// entry's extension whose result type fits T. Textures, templates (".prefab", ".scene"), fonts, WAV
/// clips and animation data (".controller", ".armature") are built in; every entry also loads as a TextAsset.
/// </summary>
public static class AssetDecoders
{
    private sealed record DecoderEntry(Type ResultType, Func<AssetSource, object?> Decode);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<DecoderEntry>> ByExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetDecoders()
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga" })
            Register<Texture2D>(ext, s => s.ReadAgain is { } again
                ? Texture2D.Decode(s.Bytes, Path.GetFileNameWithoutExtension(s.Name), again)
                : Texture2D.Decode(s.Bytes, Path.GetFileNameWithoutExtension(s.Name)));
        Register<Template>(".prefab", s => Template.Parse(s.Bytes, s.Bundle.Name + "|" + s.Name));
        Register<Template>(".scene", s => Template.Parse(s.Bytes, s.Bundle.Name + "|" + s.Name));
        Register<Font>(".ttf", s => Font.FromTtf(s.Bytes, Path.GetFileNameWithoutExtension(s.Name)));
        Register<Font>(".otf", s => Font.FromTtf(s.Bytes, Path.GetFileNameWithoutExtension(s.Name)));
        Register<AudioClip>(".wav", s => AudioClip.FromWav(s.Bytes, Path.GetFileNameWithoutExtension(s.Name)));
        Register<AudioClip>(".ogg", s => AudioClip.FromOgg(s.Bytes, Path.GetFileNameWithoutExtension(s.Name)));
        Register<AnimatorController>(".controller", s => AnimatorController.Parse(System.Text.Encoding.UTF8.GetString(s.Bytes)));
        Register<ArmatureData>(".armature", s => ArmatureData.Parse(System.Text.Encoding.UTF8.GetString(s.Bytes)));
    }

    /// <summary>
    /// Registers (or replaces, for the same extension and result type) the decoder of one kind.
    /// <paramref name="extension"/> is the end of the asset name, with its dot: ".prefab", ".ttf", ".anim.json".
    /// </summary>
    public static void Register<T>(string extension, Func<AssetSource, T?> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate)
        {
            if (!ByExtension.TryGetValue(extension, out var list)) ByExtension[extension] = list = new List<DecoderEntry>();
            list.RemoveAll(d => d.ResultType == typeof(T));
            list.Add(new DecoderEntry(typeof(T), s => decode(s)));
        }
    }

    /// <summary>True when some decoder of the asset's extension produces a type that fits <paramref name="wanted"/>.</summary>
    public static bool CanDecode(string assetName, Type wanted) => Find(assetName, wanted) is not null;

    /// <summary>The result types the decoders for this asset name produce.</summary>
    public static IReadOnlyList<Type> KindsOf(string assetName)
    {
        var result = new List<Type>();
        lock (Gate)
        {
            foreach (var (ext, list) in ByExtension)
                if (assetName.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                    foreach (var d in list) result.Add(d.ResultType);
        }
        return result;
    }

    internal static (Type ResultType, Func<AssetSource, object?> Decode)? Find(string assetName, Type wanted)
    {
        lock (Gate)
        {
            // The longest matching extension wins (".anim.json" over ".json").
            DecoderEntry? best = null;
            var bestLen = -1;
            foreach (var (ext, list) in ByExtension)
            {
                if (ext.Length <= bestLen || !assetName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var d in list)
                {
                    if (!wanted.IsAssignableFrom(d.ResultType)) continue;
                    best = d;
                    bestLen = ext.Length;
                    break;
                }
            }
            return best is null ? null : (best.ResultType, best.Decode);
        }
    }
}
