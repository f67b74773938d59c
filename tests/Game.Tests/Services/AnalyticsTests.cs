/*
 * Checks which analytics events reach the local file and in what form. Each test calls
 * `AnalyticsModule`, steps the host until the service is ready, and reads the file back through
 * `Lines`, one JSON object per line. The player's level comes from the static `PlayerLevelId`
 * delegate and its text from the `p_level` table, so tests set both and `Dispose` restores them.
 * Before the service is ready, calls write nothing.
 */
using System.Text.Json;
using Engine;
using Game;
using Game.Core;
using Game.Services;
using Game.Tests.Core;

namespace Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly MainFixture _main = new();

    public void Dispose()
    {
        AnalyticsModule.PlayerLevelId = AnalyticsModule.ProfileLevelId;
        DataManager.TableSource = null;
        DataManager.Reset();
        _main.Dispose();
    }

    /// <summary>
    /// A missing file counts as no events. A line that is not valid JSON throws here, so each test
    /// that reads lines also checks that they parse one by one.
    /// </summary>
    private static List<JsonElement> Lines() =>
        File.Exists(LocalAnalyticsService.FilePath)
            ? File.ReadAllLines(LocalAnalyticsService.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : new List<JsonElement>();

    [Fact]
    public void EventsBeforeTheServiceIsReadyAreDroppedNotQueued()
    {
        // A fresh module is used because the events must be logged before its service is ready;
        // the three frames that follow make it ready.
        var a = new AnalyticsModule();
        a.Start();
        a.LogEnterGameTimes();
        a.EnterScene("HQ");
        _main.Host.Step(3);
        Assert.True(a.IsAnalyticsInit);
        Assert.DoesNotContain(Lines(), l => l.GetProperty("event").GetString() == AnalyticsModule.ENTER_GAME_EVENT);

        // The entry time was kept while silent.
        _main.Host.StepSeconds(2);
        a.ExitScene("HQ");
        // `Single` also proves that the early `EnterScene` left no line of its own. The value is
        // the stay in seconds: two stepped seconds plus the few frames before them, hence the
        // range 1.9 to 2.2.
        var stay = Lines().Single();
        Assert.Equal("HQ", stay.GetProperty("event").GetString());
        Assert.Equal("time", stay.GetProperty("param").GetString());
        Assert.InRange(float.Parse(stay.GetProperty("value").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 1.9f, 2.2f);
    }

    [Fact]
    public void EventsAndParametersAreWrittenAsJsonLines()
    {
        var a = _main.Modules.AnalyticsModule!;
        _main.Host.Step(3);
        // One call writes two lines: the bare event, then the same event with a `count` parameter
        // holding "7" as a string.
        a.LogTaskBtnTimes(7);
        LevelRows();
        AnalyticsModule.PlayerLevelId = () => 3;
        a.SetUserLevel();
        // Leaving a scene that was never entered has no start time to measure from and writes
        // nothing, whereas entering the same scene twice writes two lines.
        a.ExitScene("never entered");
        a.EnterScene("Garage");
        a.EnterScene("Garage");
        var lines = Lines();
        Assert.Equal(new[] { "任务按钮点击次数", "任务按钮点击次数_带参", "玩家等级3级", "Garage进入", "Garage进入" },
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("count", lines[1].GetProperty("param").GetString());
        Assert.Equal("7", lines[1].GetProperty("value").GetString());
        Assert.False(lines[0].TryGetProperty("param", out _));
        Assert.Contains("任务按钮点击次数", File.ReadAllText(LocalAnalyticsService.FilePath));
    }

    private static void LevelRows()
    {
        // The source answers null for every table, so the one row added last is what the lookup
        // can find. Adding it before the reset would lose it.
        DataManager.TableSource = _ => null;
        DataManager.Reset();
        DataManager.Instance.p_level.Dict[3] = new QVExcelDataClass.levelItem { id = 3, desc = "3级" };
    }

    /// <summary>
    /// A null delegate and a delegate that returns null are separate cases. Level 99 has no row,
    /// and level 3 has the row "3级", which gives the event "玩家等级3级".
    /// </summary>
    public static TheoryData<string, Func<int?>?, string?> Levels => new()
    {
        { "no profile yet", null, null },
        { "a profile without a level", () => null, null },
        { "a level with no row", () => 99, null },
        { "the level's row", () => 3, "玩家等级3级" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void SetUserLevelNamesTheProfilesLevelRowOrSendsNothing(string _, Func<int?>? level, string? sent)
    {
        var a = _main.Modules.AnalyticsModule!;
        _main.Host.Step(3);
        LevelRows();
        AnalyticsModule.PlayerLevelId = level;
        a.SetUserLevel();
        Assert.Equal(sent is null ? Array.Empty<string>() : new[] { sent }, Lines().Select(l => l.GetProperty("event").GetString()!));
    }

    [Fact]
    public void SetUserLevelBeforeTheServiceIsReadyLooksNothingUp()
    {
        var a = new AnalyticsModule();
        var asked = 0;
        // Counting the calls shows that the level is not even asked for, which an empty file alone
        // would not prove.
        AnalyticsModule.PlayerLevelId = () => { asked++; return 3; };
        a.SetUserLevel();
        Assert.Equal(0, asked);
        Assert.Empty(Lines());
    }
}
