using Engine;

namespace Engine.Tests.Text;

/// <summary>
/// The fonts shipped in content/fonts: the files read once, a font made of them once a world (a font keeps
/// its glyph caches and atlas pages, which tests on other threads must not share).
/// </summary>
internal static class TestFonts
{
    private static readonly Lazy<byte[]> LatinFile = new(() => Read("Fredoka-Medium.ttf"));
    private static readonly Lazy<byte[]> ChineseFile = new(() => Read("NotoSansSC-Regular.ttf"));
    private static readonly WorldLocal<Font?> LatinLocal = new();
    private static readonly WorldLocal<Font?> ChineseLocal = new();
    public static Font Latin => LatinLocal.Value ??= Font.FromTtf(LatinFile.Value, "Fredoka-Medium.ttf");
    public static Font Chinese => ChineseLocal.Value ??= Font.FromTtf(ChineseFile.Value, "NotoSansSC-Regular.ttf");

    public static string FontDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "content", "fonts");
                if (Directory.Exists(p)) return p;
            }
            throw new DirectoryNotFoundException("content/fonts");
        }
    }

    private static byte[] Read(string file) => File.ReadAllBytes(Path.Combine(FontDir, file));
}
