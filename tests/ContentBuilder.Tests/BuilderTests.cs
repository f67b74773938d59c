/*
 * Runs Builder over a throwaway content folder and checks the bundles it writes and the faults it
 * reports. SmallContent makes a folder that builds without errors; a test then either builds it or
 * first spoils one file. The packing tests go through Build, which collects, insists on no errors
 * and writes, and they read the result back with AssetBundleStore. The fault tests stop after
 * Collect and look at Errors. Each test creates its own temporary folders and deletes them in a
 * finally block, so no files are shared between tests.
 */
using System.IO.Compression;
using System.Text;
using ContentBuilder;
using Engine;
using Game.Shell;

namespace ContentBuilder.Tests;

public class BuilderTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. At the drive's root
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A content folder with the repository's tables and a few small files of every kind.</summary>
    private static string SmallContent()
    {
        // The caller owns the returned folder and has to delete it.
        var root = Directory.CreateTempSubdirectory("content").FullName;
        var tables = Path.Combine(root, "tables");
        Directory.CreateDirectory(tables);
        // The full set of tables is needed because a missing one is itself a build error, which
        // would fail the check in Build and add to the single fault expected elsewhere.
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "content", "tables"))) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
        // The three groups take their pivots in different ways: "ball" as a fraction of its size,
        // "box" as a point in the drawing's coordinates, and "cup" from the pivots file written
        // next.
        Write(root, "art/images/toys/toys.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 300 100" data-scale="2">
              <g id="ball" data-pivot="0.5,0"><rect x="10" y="10" width="50" height="30" fill="#E63B2E"/></g>
              <g id="box" data-pivot-at="100,80"><rect x="100" y="20" width="40" height="60" fill="#5BC0EB"/></g>
              <g id="cup"><rect x="200" y="0" width="20" height="20" fill="#6CC551"/></g>
            </svg>
            """);
        Write(root, "art/images/toys/toys.pivots.json", """{ "cup": [0.25, 0.75] }""");
        Write(root, "art/images/toys/sky.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="32"><rect width="64" height="32" fill="#5BC0EB"/></svg>""");
        // The "images/toys|ball" reference names a bundle and a sprite in it; it is what makes
        // units/toys depend on images/toys.
        Write(root, "templates/units/toys/Ball.prefab.json", """{ "name": "Ball", "components": [ { "type": "SpriteRenderer", "sprite": "images/toys|ball" } ] }""");
        Write(root, "audio/sound/toys/squeak.sound.json", """{ "kind": "chime", "notes": [80], "duration": 0.2 }""");
        return root;
    }

    /// <summary>
    /// Creates the missing parent folders and overwrites an existing file, so a test can add a file
    /// anywhere in the content folder.
    /// </summary>
    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Builds the content for Linux and returns each written file's bytes, keyed by its path below
    /// the platform folder.
    /// </summary>
    private static Dictionary<string, byte[]> Build(string content, string output)
    {
        var b = new Builder(content);
        b.Collect();
        // Comparing the messages rather than the error objects makes a failure print what was
        // wrong. Nothing is written unless this passes.
        Assert.Empty(b.Errors.Select(e => e.Message));
        b.Write(output, "Linux");
        var folder = Path.Combine(output, "Linux");
        // Backslashes are replaced so that the keys read like bundle names, such as "images/toys",
        // on Windows too.
        return Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    [Fact]
    public void TheSameContentBuildsToTheSameBytesWithTheBundlesItNeeds()
    {
        var content = SmallContent();
        // Two separate folders make the second build start from nothing; in a shared one it could
        // leave the first build's files in place and prove nothing.
        var outA = Directory.CreateTempSubdirectory("outA").FullName;
        var outB = Directory.CreateTempSubdirectory("outB").FullName;
        try
        {
            var a = Build(content, outA);
            var b = Build(content, outB);
            // Sorted first, because the order in which a directory lists its files is not
            // guaranteed.
            Assert.Equal(a.Keys.OrderBy(k => k), b.Keys.OrderBy(k => k));
            foreach (var (k, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[k]), $"{k} differs between two builds");
            Assert.Contains("images/toys", a.Keys);
            Assert.Contains("binconfigdata", a.Keys);

            var store = AssetBundleStore.LoadFolder(Path.Combine(outA, "Linux"), "Linux");
            var manifest = AssetBundleStore.ReadManifest(Path.Combine(outA, "Linux"), "Linux")!;
            Assert.Equal(new[] { "images/toys" }, manifest.GetDirectDependencies("units/toys"));
            Assert.Equal(35, store.LoadAll<TextAsset>("binconfigdata").Length);
            Assert.NotNull(store.Load<Template>("units/toys", "Ball.prefab"));
            // The source audio/sound/toys/squeak.sound.json is found without its "audio" prefix in
            // the bundle name, and as a .wav asset.
            Assert.NotNull(store.Load<AudioClip>("sound/toys", "squeak.wav"));

            // stale files go, unchanged ones are left alone
            File.WriteAllText(Path.Combine(outA, "Linux", "stale"), "x");
            // a bundle rewritten by the build would carry a new time, not this old one
            var before = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // Content stays the same for the next build, so this bundle must keep the old time set
            // here.
            File.SetLastWriteTimeUtc(Path.Combine(outA, "Linux", "images", "toys"), before);
            Build(content, outA);
            Assert.False(File.Exists(Path.Combine(outA, "Linux", "stale")));
            Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(outA, "Linux", "images", "toys")));
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(outA, true);
            Directory.Delete(outB, true);
        }
    }

    [Fact]
    public void SvgGroupsBecomeNamedSpritesCutToTheirPixelsWithPivots()
    {
        var content = SmallContent();
        var output = Directory.CreateTempSubdirectory("out").FullName;
        try
        {
            Build(content, output);
            var store = AssetBundleStore.LoadFolder(Path.Combine(output, "Linux"), "Linux");
            var ball = store.Load<Sprite>("images/toys", "ball")!;
            Assert.Equal((100f, 60f), (ball.Rect.Width, ball.Rect.Height)); // 50 × 30 user units at scale 2
            Assert.Equal(200f, ball.PixelsPerUnit);                           // still 100 user units per world unit
            Assert.Equal((0.5f, 0f), (ball.Pivot.X, ball.Pivot.Y));
            var box = store.Load<Sprite>("images/toys", "box")!;
            // The box spans x 100 to 140 and y 20 to 80, so its pivot is (100 - 100) / 40 = 0
            // across and (80 - 80) / 60 = 0 up from the bottom. Both are compared to three
            // decimals.
            Assert.Equal(0f, box.Pivot.X, 3);
            Assert.Equal(0f, box.Pivot.Y, 3);                                 // (100, 80) is the box's bottom-left
            var cup = store.Load<Sprite>("images/toys", "cup")!;
            Assert.Equal((0.25f, 0.75f), (cup.Pivot.X, cup.Pivot.Y));
            var tex = ball.Texture;
            // The sprite's rectangle counts y from the top of the atlas and GetPixel from the
            // bottom, hence the flip. Offset (50, 30) is the middle of the 100 × 60 sprite.
            var c = tex.GetPixel((int)ball.Rect.X + 50, tex.Height - 1 - ((int)ball.Rect.Y + 30));
            // The fill #E63B2E has red 230/255, about 0.90, and green 59/255, about 0.23, so the
            // limits leave a little room for rounding.
            Assert.True(c.R > 0.85f && c.G < 0.3f, $"ball pixel {c}");
            // the padding round each sprite repeats its edge pixels: bilinear sampling at the edge of a background
            // piece reads the piece's own colour, not the transparent gap, so neighbouring pieces meet without a line
            foreach (var (sx, sy) in new[] { (-1, 10), ((int)ball.Rect.Width, 10), (20, -1), (20, (int)ball.Rect.Height), (-2, -2) })
            {
                // The offsets lie just outside the left, right, top and bottom edges, and two
                // pixels out diagonally at the top-left corner.
                var e = tex.GetPixel((int)ball.Rect.X + sx, tex.Height - 1 - ((int)ball.Rect.Y + sy));
                Assert.True(e.A > 0.99f && e.R > 0.85f && e.G < 0.3f, $"ball edge padding at {sx},{sy}: {e}");
            }
            var sky = store.Load<Sprite>("images/toys", "sky.png")!;            // a file without groups is one sprite
            // The asset is looked up as "sky.png" while the sprite itself is named "sky". With no
            // data-scale, its 64 × 32 units stay 64 × 32 pixels.
            Assert.Equal(("sky", 64f, 32f), (sky.Name, sky.Rect.Width, sky.Rect.Height));
            // Three groups from toys.svg and the one sprite of sky.svg.
            Assert.Equal(4, store.LoadAll<Sprite>("images/toys").Length);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(output, true);
        }
    }

    [Theory]
    [InlineData("art/images/x/bad.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">\n<g id=\"a\">\n</svg>", 3, "bad SVG")]
    [InlineData("art/images/x/twice.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9\" height=\"9\">\n<g id=\"a\"><rect width=\"2\" height=\"2\"/></g>\n<g id=\"a\"><rect width=\"2\" height=\"2\"/></g>\n</svg>", 3, "defined twice")]
    [InlineData("art/images/x/empty.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9\" height=\"9\">\n<g id=\"a\"></g>\n</svg>", 2, "draws nothing")]
    [InlineData("templates/units/x/Bad.prefab.json", "{\n \"name\": \"Bad\",\n \"children\": [ }\n", 3, "bad JSON")]
    [InlineData("audio/sound/x/s.sound.json", "{ \"kind\": \"click\", \"pich\": 3 }", 0, "unknown member \"pich\"")]
    [InlineData("audio/sound/x/t.sound.json", "{ \"kind\": \"trumpet\" }", 0, "unknown sound kind")]
    [InlineData("tables/nope.json", "[]", 0, "not a configuration table")]
    public void AContentFaultNamesItsFileAndLine(string rel, string text, int line, string problem)
    {
        var content = SmallContent();
        try
        {
            Write(content, rel, text);
            var b = new Builder(content);
            b.Collect();
            // The rest of the content is sound, so one spoiled file must give exactly one error,
            // without follow-on faults.
            var e = Assert.Single(b.Errors);
            Assert.EndsWith(rel.Replace('/', Path.DirectorySeparatorChar), e.File);
            Assert.Equal(line, e.Line);
            Assert.Contains(problem, e.Problem);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void AMissingTableFileFailsTheBuild()
    {
        var content = SmallContent();
        try
        {
            File.Delete(Path.Combine(content, "tables", "constant.json"));
            var b = new Builder(content);
            b.Collect();
            // Other errors may accompany the missing table here, so only the presence of this one
            // is required.
            Assert.Contains(b.Errors, e => e.File.EndsWith("constant.json") && e.Problem.Contains("missing"));
            // The command line must turn the same fault into exit code 1. Its output folder lies
            // inside the content folder, so the one delete below covers both.
            Assert.Equal(1, Program.Main(new[] { "--content", content, "--out", Path.Combine(content, "out") }));
        }
        finally { Directory.Delete(content, true); }
    }
}
