using Engine;

namespace Engine.Tests.Animation;

/// <summary>Content files of the repository and small sprites for animation tests.</summary>
internal static class Fixtures
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The animation fixture folder (scene, art and data).</summary>
    public static string Dir => Path.Combine(RepoRoot, "tests", "fixtures", "animation");

    public static string Read(string pathInFixtures) => File.ReadAllText(Path.Combine(Dir, pathInFixtures));

    public static Sprite Sprite(string name, int w = 10, int h = 10)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.White);
        return Engine.Sprite.FromTexture(t, name);
    }
}
