/*
 * Loads the draw-order fixture scene from disk, runs it on a headless host and checks the
 * resulting draw list: camera passes, renderer order, mask bits and quad counts. A second test
 * checks which bundle and asset names FolderAssets resolves and which it refuses. Both find the
 * fixture folder through FixtureDir.
 */
using Engine;
using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>The drawing-order scene that CI screenshots, checked as data.</summary>
public class FixtureSceneTests
{
    private static string FixtureDir()
    {
        // Climbs from the test binary's folder towards the root, so the depth of the build output
        // does not matter; Parent is null above the root, which ends the loop and leads to the
        // throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "fixtures", "draw-order");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures/draw-order");
    }

    [Fact]
    public void DrawOrderSceneLoadsAndSortsAsDrawn()
    {
        var host = new HeadlessHost();
        SortingLayers.Define("VunuRoleUI");   // the fixture's upper sorting layer, which the game defines when it opens the file
        var dir = FixtureDir();
        Assets.Provider = new FolderAssets(dir);
        var root = Template.Parse(File.ReadAllText(Path.Combine(dir, "scene.json")), "scene.json").Instantiate();
        Assert.NotNull(root);
        // Thirty frames give the fountain time to emit enough particles for the range checked at
        // the end.
        host.Step(30);

        var passes = host.LastDrawList.ActivePasses.ToList();
        Assert.Equal(new[] { "VunuCam", "InsetCam" }, passes.Select(p => p.Camera.SceneObject.Name));
        Assert.Equal(new[]
        {
            "back", "red", "green", "group-magenta", "group-yellow", "checker-inside", "plate-outside",
            "half-white", "line", "fountain", "blue-top-layer",
        }, passes[0].Renderers.Select(r => r.SceneObject.Name));

        var quads = passes[0].Quads;
        Assert.Single(passes[0].Masks);
        // The single mask takes bit 0, so the inside and the outside quad both carry the value 1.
        Assert.Equal(1UL, quads.Single(q => q.Source!.SceneObject.Name == "checker-inside").MaskBits);
        Assert.Equal(1UL, quads.Single(q => q.Source!.SceneObject.Name == "plate-outside").MaskBits);
        Assert.Equal(4, quads.Count(q => q.Source is LineRenderer));
        Assert.InRange(quads.Count(q => q.Source is ParticleSystemRenderer), 20, 200);
    }

    [Theory]
    [InlineData("art", "square.png", true)]
    [InlineData("art", "../scene.json", false)]
    [InlineData("..", "etc/passwd", false)]
    [InlineData("/etc", "passwd", false)]
    [InlineData("art", "a\\..\\..\\x.png", false)]
    [InlineData("art/./x", "y.png", false)]
    public void FolderAssetsStayInsideTheirFolder(string bundle, string asset, bool allowed)
    {
        // A null from Resolve means refused. Even "art/./x" is refused, though its dot segment
        // would not leave the folder.
        var assets = new FolderAssets(FixtureDir());
        Assert.Equal(allowed, assets.Resolve(bundle, asset) is not null);
    }
}
