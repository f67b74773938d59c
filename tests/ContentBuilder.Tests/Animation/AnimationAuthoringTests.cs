/*
 * Checks AnimationAuthoring.Expand, which turns a compact rig or animation source into an output
 * file name and its JSON text, and checks that Builder packs such sources in expanded form. Small
 * inline sources are expanded and their JSON read back node by node, while the fixture cases
 * compare against files committed in the source tree. A fault surfaces in two ways: Expand throws
 * a FormatException, whereas Builder collects it in Errors and still packs the other files.
 */
using System.Text.Json.Nodes;
using ContentBuilder.Animation;

namespace ContentBuilder.Tests.Animation;

public class AnimationAuthoringTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution, so the fixtures are read
    /// from the source tree and a regeneration rewrites the committed files themselves. Throws when
    /// no ancestor has the solution file.
    /// </summary>
    private static string FixtureData
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "FireStation.sln"))) return Path.Combine(d.FullName, "tests", "fixtures", "animation", "data");
            throw new DirectoryNotFoundException("repository root");
        }
    }

    /// <summary>The committed expansions are what the helper makes of their compact sources (FIRESTATION_REGENERATE=1 rewrites them).</summary>
    [Theory]
    [InlineData("character.rig.json", "character.armature.json")]
    [InlineData("lamp.anim.json", "lamp.controller.json")]
    public void CommittedExpansionsMatchTheirSources(string source, string expanded)
    {
        var (name, json) = AnimationAuthoring.Expand(source, File.ReadAllText(Path.Combine(FixtureData, source)));
        Assert.Equal(expanded, name);
        var target = Path.Combine(FixtureData, expanded);
        // Rewriting happens before the comparison, so a run with the variable set passes on
        // whatever was just written. The newline is added on both sides: the committed file has to
        // end with it.
        if (Environment.GetEnvironmentVariable("FIRESTATION_REGENERATE") == "1") File.WriteAllText(target, json + "\n");
        Assert.Equal(json + "\n", File.ReadAllText(target));
    }

    [Fact]
    public void RigExpandsBonesSlotsAndMotions()
    {
        var (_, json) = AnimationAuthoring.Expand("x.rig.json", """
            { "rig": "x", "bones": ["root", "arm<root @0.5,1 r10 s2"], "slots": ["a:arm @0,-0.4 a0.5 = a.png|b.png"],
              "animations": { "idle": { "duration": 2, "loop": true, "tracks": { "arm.rotation": "sway 4", "arm.scale": "pulse 0.5", "a.display": "0:0 1:1" } },
                              "once": { "duration": 1, "tracks": { "arm.x": "0:0 1:2" } } } }
            """);
        var o = JsonNode.Parse(json)!;
        var arm = o["bones"]![1]!;
        Assert.Equal("root", (string)arm["parent"]!);
        Assert.Equal(0.5f, (float)arm["x"]!);
        Assert.Equal(10f, (float)arm["rotation"]!);
        Assert.Equal(2f, (float)arm["scaleY"]!);
        Assert.Equal(0.5f, (float)o["slots"]![0]!["alpha"]!);
        Assert.Equal(2, o["slots"]![0]!["displays"]!.AsArray().Count);
        var idle = o["animations"]![0]!;
        // A looping animation is written as playTimes 0, one without "loop" as 1.
        Assert.Equal(0, (int)idle["playTimes"]!);
        // "sway 4" over 2 seconds puts a key at each quarter: 0, 4, 0, -4, 0. It ends where it
        // starts, so the loop closes without a jump.
        Assert.Equal("[[0,0],[0.5,4],[1,0],[1.5,-4],[2,0]]", idle["bones"]!["arm"]!["rotation"]!.ToJsonString());
        // "pulse 0.5" peaks halfway at 1 + 0.5. The keys start from 1 although the bone itself has
        // scale 2, so they do not include the bone's own scale.
        Assert.Equal("[[0,1],[1,1.5],[2,1]]", idle["bones"]!["arm"]!["scaleX"]!.ToJsonString());
        Assert.Equal(1, (int)o["animations"]![1]!["playTimes"]!);
    }

    /// <summary>
    /// Each source holds one mistake, and the message must name both the file and the offending
    /// part. The last case fails on its file name, since its text is valid JSON.
    /// </summary>
    [Theory]
    [InlineData("x.rig.json", """{ "bones": ["arm<root"] }""", "parent 'root'")]
    [InlineData("x.rig.json", """{ "bones": ["root"], "slots": ["a:nope = a.png"] }""", "unknown bone")]
    [InlineData("x.rig.json", """{ "bones": ["root"], "animations": { "a": { "duration": 1, "tracks": { "root.colour": "0:1" } } } }""", "root.colour")]
    [InlineData("x.rig.json", """{ "bones": ["root"], "animations": { "a": { "duration": 1, "tracks": { "root.x": "wobble 1" } } } }""", "wobble")]
    [InlineData("x.anim.json", """{ "states": { "a": {} }, "triggers": ["go: a > b"] }""", "unknown state 'b'")]
    [InlineData("x.anim.json", """{ "states": {} }""", "needs states")]
    [InlineData("x.txt", "{}", "not a")]
    public void MistakesAreReportedWithTheFileName(string file, string json, string fragment)
    {
        var ex = Assert.Throws<FormatException>(() => AnimationAuthoring.Expand(file, json));
        Assert.Contains(file, ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void TheBuilderPacksCompactFilesExpandedAndReportsFaultsByFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fs-anim-" + Guid.NewGuid().ToString("N"));
        var bundle = Path.Combine(dir, "anim", "roles");
        Directory.CreateDirectory(bundle);
        try
        {
            // Copied under another name, so the key "hero.armature" below shows that the asset is
            // named after its file.
            File.Copy(Path.Combine(FixtureData, "character.rig.json"), Path.Combine(bundle, "hero.rig.json"));
            File.Copy(Path.Combine(FixtureData, "lamp.anim.json"), Path.Combine(bundle, "lamp.anim.json"));
            File.WriteAllText(Path.Combine(bundle, "broken.rig.json"), """{ "bones": ["arm<nobody"] }""");
            var builder = new Builder(dir);
            builder.Collect();
            var assets = builder.Bundles["roles"];
            // The broken rig yields no asset, yet does not keep its neighbours out of the bundle.
            Assert.Equal(new[] { "hero.armature", "lamp.controller" }, assets.Keys);
            // The packed bytes are UTF-8 text that the engine's own armature parser reads, which
            // the compact source would not satisfy.
            var hero = Engine.ArmatureData.Parse(System.Text.Encoding.UTF8.GetString(assets["hero.armature"]));
            Assert.Equal(new[] { "moren", "wave", "xiao" }, hero.AnimationNames);
            // (the folder has no tables: only the animation section's faults matter here)
            var error = Assert.Single(builder.Errors, e => e.File.Contains("/anim/"));
            Assert.EndsWith("broken.rig.json", error.File);
            Assert.Contains("parent 'nobody'", error.Problem);
        }
        finally { Directory.Delete(dir, true); }
    }
}
