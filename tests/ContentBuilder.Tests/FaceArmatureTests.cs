using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>The characters' faces as authored under content/anim/roles/face.</summary>
public sealed class FaceArmatureTests
{
    /// <summary>
    /// Every face starts its idle loop when its scene is built, so loops of one length would have every character
    /// in the room blink in the same frame: each face's loop has a length of its own, and the lengths are far
    /// enough apart that two faces that blink together are out of step by the second blink.
    /// </summary>
    [Fact]
    public void NoTwoCharactersBlinkInStep()
    {
        var folder = Path.Combine(VoiceScriptTests.RepoRoot(), "content", "anim", "roles", "face");
        var loops = Directory.EnumerateFiles(folder, "*.armature.json").Select(f =>
        {
            var idle = JsonNode.Parse(File.ReadAllText(f))!["animations"]!.AsArray().First(a => (string?)a!["name"] == "moren")!;
            var eyes = idle["slots"]!["eyes"]!["display"]!.AsArray();
            Assert.Contains(eyes, k => (int)k![1]! == 1);   // it blinks: its eyes close somewhere in the loop
            return (name: Path.GetFileName(f), length: (float)idle["duration"]!);
        }).ToList();
        Assert.True(loops.Count >= 8, "the faces are missing");
        foreach (var a in loops)
            foreach (var b in loops.Where(b => string.CompareOrdinal(b.name, a.name) > 0))
                Assert.True(MathF.Abs(a.length - b.length) >= 0.2f, $"{a.name} and {b.name} loop in {a.length} and {b.length} s and blink in step");
    }
}
