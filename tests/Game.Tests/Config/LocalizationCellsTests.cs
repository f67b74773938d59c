/*
 * Checks how localization rows resolve a lookup: Text and Voice choose a column by language key,
 * and Field reads a column by its field name, with rows built in memory.
 */
using Engine;
using Game;
using Game.Core;
using QVExcelDataClass;

namespace Game.Tests.Config;

public class LocalizationCellsTests
{
    [Theory]
    [InlineData("en", "Fire!", 11102)]
    [InlineData("cn", "着火了！", 11101)]
    [InlineData("fr", "Fire!", 11102)] // an unknown key reads English
    public void TheLanguageKeyPicksTheColumn(string key, string text, int voice)
    {
        Assert.Equal(text, new localizationTextItem { cn = "着火了！", en = "Fire!" }.Text(key));
        Assert.Equal(voice, new localizationAudioItem { cn = 11101, en = 11102 }.Voice(key));
    }

    [Fact]
    public void ARowNamesALanguageFieldAndNothingElse()
    {
        var row = new localizationItem { id = 1002, fireKnowledgeBgPath = "images/fire|bg_en" };
        Assert.Equal("images/fire|bg_en", row.Field("fireKnowledgeBgPath"));
        var logged = new List<string>();
        Action<string, string, LogLevel> h = (m, _, _) => logged.Add(m);
        Log.Enabled = true;
        Log.MessageReceived += h;
        // Field must both return null and log one line here. The handler is detached in finally
        // because the log event is static and outlives the test.
        try { Assert.Null(row.Field("languageKey")); }
        finally { Log.MessageReceived -= h; }
        Assert.Single(logged);
    }
}
