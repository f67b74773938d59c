using Engine;

namespace Engine.Tests.Text;

/// <summary>The fonts shipped in content/fonts, loaded once.</summary>
internal static class TestFonts
{
    private static readonly Lazy<Font> LatinLazy = new(() => Load("Fredoka-Medium.ttf"));
    private static readonly Lazy<Font> ChineseLazy = new(() => Load("NotoSansSC-Regular.ttf"));
    public static Font Latin => LatinLazy.Value;
    public static Font Chinese => ChineseLazy.Value;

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

    private static Font Load(string file) => Font.FromTtf(File.ReadAllBytes(Path.Combine(FontDir, file)), file);
}
