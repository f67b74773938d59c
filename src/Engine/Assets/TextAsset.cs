using System.Text;

namespace Engine;

/// <summary>The raw bytes of a bundle entry; every entry can be loaded as one.</summary>
public sealed class TextAsset
{
    private string? _text;

    public string Name { get; }
    public byte[] Bytes { get; }

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => $"TextAsset({Name})";
}
