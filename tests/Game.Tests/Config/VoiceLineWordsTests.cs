using System.Text.Json.Nodes;
using Game.MiniGames;

namespace Game.Tests.Config;

/// <summary>The spoken words of a line agree with what the stage shows while it speaks.</summary>
public sealed class VoiceLineWordsTests
{
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    /// <summary>The words that name each animal the rescue stage may seat in its tree, keyed by its template.</summary>
    private static readonly Dictionary<string, string[]> AnimalWords = new()
    {
        ["kitten"] = new[] { "kitty", "kitten", "cat", "猫" },
        ["puppy"] = new[] { "puppy", "dog", "狗" },
        ["bunny"] = new[] { "bunny", "rabbit", "兔" },
    };

    /// <summary>Which animal words a line names; a line fits a random animal only when it names none.</summary>
    public static IEnumerable<string> AnimalsNamed(string text) =>
        AnimalWords.Where(a => a.Value.Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase))).Select(a => a.Key);

    [Theory]
    [InlineData("The kitty is stuck in the tree!", "kitten")]
    [InlineData("小狗被困在树上了！", "puppy")]
    [InlineData("A little animal is stuck in the tree!", null)]
    public void ALineNamingOneAnimalIsFound(string text, string? named) =>
        Assert.Equal(named is null ? Array.Empty<string>() : new[] { named }, AnimalsNamed(text));

    [Fact]
    public void TheSaveTheAnimalsIntroNamesNoSingleAnimalInEitherLanguage()
    {
        var assets = JsonNode.Parse(File.ReadAllText(RepoFile("content", "tables", "dbAssets.json")))!.AsArray();
        var drawn = UISaveAnimals.AnimalIds.Select(id => (string)assets.First(r => (int)r!["id"]! == id)!["assetPath"]!).ToList();
        // every animal the stage draws from has its words here
        Assert.All(drawn, path => Assert.Contains(AnimalWords.Keys, k => path.Contains(k, StringComparison.Ordinal)));
        var line = JsonNode.Parse(File.ReadAllText(RepoFile("tools", "voice", "lines.json")))!["lines"]![UISaveAnimals.INTRO_VOICE.ToString()]!;
        foreach (var language in new[] { "en", "cn" })
            Assert.Empty(AnimalsNamed((string)line[language]!));
    }
}
