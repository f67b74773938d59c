/*
 * Checks how PlayerManager creates a player's profile, changes it, saves it and loads it back. A
 * test usually writes a stored record, calls Restart to get a manager that has loaded it, then
 * raises game events or steps time and reads playerData. Stored and live fields have different
 * names: CurLvTaskNum becomes exp and TotalTaskNum becomes totalExp. Vitality moves by time and by
 * event, and both paths keep it between 0 and 10.
 */
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class PlayerManagerTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The default save time equals the host's default local time, so a restart with the clock
    /// untouched adds no regenerated vitality and the given value comes back as it was.
    /// </summary>
    private static PlayerSaveData Record(int level = 1, int exp = 0, int vatality = 5, string? saveTime = null, params int[] achievements) => new()
    {
        LevelId = level, CurLvTaskNum = exp, TotalTaskNum = 4, Vatality = vatality, UnlockedAchievements = achievements,
        SaveTime = saveTime ?? "2026-06-01 10:00:00", dayTime = 2, FileVersion = 1, enterGameTimes = 3,
    };

    [Fact]
    public void WithoutAFileANewProfileComesFromTheConstants()
    {
        var pm = PlayerManager.Instance;
        pm.LoadPlayerData();
        var p = pm.playerData!;
        Assert.Equal((1, 10, 0, 0, 1, 0), (p.levelId, p.vatality, p.exp, p.totalExp, p.dayTime, p.enterGameTimes));
        Assert.Empty(p.unlockedRewards);
        // The key is the period in seconds and the value the points it gives: one point a minute,
        // which the regeneration tests below rely on.
        Assert.Equal(new DKValue<int, int>(60, 1), pm.VatalityRate);
    }

    [Fact]
    public void VitalityRegeneratesOnePointPerPeriodOfRealTimeUpToTheMaximum()
    {
        ShellFixture.WriteProfile(Record(vatality: 7));
        var pm = ShellFixture.Restart();
        var refreshes = 0;
        _f.Main.Bus.addEventListener((int)EGameEvent.UPDATE_UI_VATALITY_INFO, () => refreshes++);
        pm.Init();
        pm.Init(); // a second call starts no second routine
        // One second short of the first period, so nothing is added yet; the next 1.1 s carry it
        // past 60.
        _f.Host.StepSeconds(59);
        Assert.Equal(7, pm.playerData!.vatality);
        _f.Host.StepSeconds(1.1f);
        Assert.Equal(8, pm.playerData.vatality);
        _f.Host.StepSeconds(60);
        Assert.Equal(9, pm.playerData.vatality);
        // Five periods pass but only one point fits, from 9 to 10. The bar is still refreshed five
        // times, which with the two earlier points makes 7.
        _f.Host.StepSeconds(60 * 5);
        Assert.Equal(10, pm.playerData.vatality);
        Assert.Equal(7, refreshes); // every change refreshes the bar, also the ones the cap swallows
    }

    /// <summary>
    /// Whole periods of 60 s are added to the saved value, then clamped: 150 s gives 2, so 5
    /// becomes 7, and -600 s gives -10, so 5 would be -5 and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(150, 5, 7)]        // 2.5 points, truncated
    [InlineData(59, 5, 5)]
    [InlineData(100000, 5, 10)]    // never above the maximum
    [InlineData(-600, 5, 0)]       // a clock set back lowers vitality, never below 0
    public void AStartAddsWhatRegeneratedSinceTheLastSave(int secondsClosed, int saved, int expected)
    {
        ShellFixture.WriteProfile(Record(vatality: saved));
        // The clock moves after the profile is written and before the restart, because the load
        // compares the stored time with the current one.
        _f.Host.LocalClock.Set(HeadlessHost.DefaultLocalTime.AddSeconds(secondsClosed));
        Assert.Equal(expected, ShellFixture.Restart().playerData!.vatality);
    }

    [Fact]
    public void VitalityChangesAreClampedToZeroAndTheMaximum()
    {
        var pm = PlayerManager.Instance;
        pm.LoadPlayerData();
        // A new profile starts at 10, so this leaves 6.
        _f.Raise(EGameEvent.VATALITY_UPDATE, -4);
        Assert.Equal(6, pm.playerData!.vatality);
        _f.Raise(EGameEvent.VATALITY_UPDATE, -40);
        Assert.Equal(0, pm.playerData.vatality);
        _f.Raise(EGameEvent.VATALITY_UPDATE, int.MaxValue);
        Assert.Equal(10, pm.playerData.vatality);
        // The line gives the clamped result first and then the change that was asked for, not the
        // change that took effect.
        Assert.Contains(_f.Log, l => l.Message == "更新体力值 10 2147483647");
    }

    /// <summary>
    /// Level 1 needs 3 points. From 2 the task makes 3, so level 2 starts at 0; from 5 it makes 6,
    /// and 6 - 3 leaves 3. The total goes from the record's 4 to 5 in each case.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]   // below the condition: one more point
    [InlineData(2, 0, 2)]   // the last point of the level: next level from 0
    [InlineData(5, 3, 2)]   // already above the condition after a data change: the surplus carries over
    public void AFinishedTaskGivesOnePointAndMayChangeTheLevel(int exp, int expectedExp, int expectedLevel)
    {
        ShellFixture.WriteProfile(Record(level: 1, exp: exp));
        var pm = ShellFixture.Restart();
        var expRefreshes = 0;
        _f.Main.Bus.addEventListener((int)EGameEvent.UPDATE_UI_EXP_INFO, () => expRefreshes++);
        _f.Raise(EGameEvent.NEW_MISSION_ACOMPLISH, _f.Tables.p_task.Dict[1]);
        var p = pm.playerData!;
        Assert.Equal((expectedExp, expectedLevel, 5), (p.exp, p.levelId, p.totalExp));
        // One refresh for the task, also when it changes the level.
        Assert.Equal(1, expRefreshes);
    }

    [Fact]
    public void AchievementsAreKeptOnceInTheOrderWonAndTheDayTimeAsSet()
    {
        var pm = PlayerManager.Instance;
        pm.LoadPlayerData();
        _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, 3);
        _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, 1);
        _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, 3);
        // not a whole number: the raiser's fault, named with the id and both types
        var wrong = Assert.Throws<EventPayloadException>(() => _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, "3"));
        Assert.Contains("GET_NEW_ACHIEVEMENT (5) carries String where its payload is Int32", wrong.Message);
        _f.Raise(EGameEvent.UPDATE_DAYTIME_STATE, 2);
        // The repeated 3 was dropped without moving the first one, and the refused payload left
        // nothing in the list.
        Assert.Equal(new[] { 3, 1 }, pm.playerData!.unlockedRewards);
        Assert.Equal(2, pm.playerData.dayTime);
    }

    [Fact]
    public void AfterASaveAndAReloadTheProfileIsAsItWas()
    {
        var pm = PlayerManager.Instance;
        // Raises the start count and returns the new value. The count is saved with the profile,
        // so the call after the restart returns 2.
        Assert.Equal(1, pm.CountGameStart());
        _f.Raise(EGameEvent.VATALITY_UPDATE, -3);
        // The task payload may be null. Three tasks complete level 1 and the fourth is the first
        // point of level 2, hence level 2, exp 1 and a total of 4 below.
        _f.Raise(EGameEvent.NEW_MISSION_ACOMPLISH, null);
        _f.Raise(EGameEvent.NEW_MISSION_ACOMPLISH, null);
        _f.Raise(EGameEvent.NEW_MISSION_ACOMPLISH, null);
        _f.Raise(EGameEvent.NEW_MISSION_ACOMPLISH, null);
        _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, 4);
        _f.Raise(EGameEvent.GET_NEW_ACHIEVEMENT, 2);
        _f.Raise(EGameEvent.UPDATE_DAYTIME_STATE, 3);
        pm.Save2Local();
        var stored = ShellFixture.Stored();
        Assert.Equal(("2026-06-01 10:00:00", 1), (stored.SaveTime, stored.FileVersion));

        // Vitality is 10 - 3 = 7 and stays so over the restart, since the clock has not moved
        // since the save.
        var again = ShellFixture.Restart().playerData!;
        Assert.Equal((2, 1, 4, 7, 3, 1), (again.levelId, again.exp, again.totalExp, again.vatality, again.dayTime, again.enterGameTimes));
        Assert.Equal(new[] { 4, 2 }, again.unlockedRewards);
        Assert.Equal(HeadlessHost.DefaultLocalTime, again.SaveProfileTime);
        Assert.Equal(2, PlayerManager.Instance.CountGameStart());
    }

    [Fact]
    public void AStoredProfileOutOfRangeIsClampedWithOneLine()
    {
        var r = Record(level: 42, exp: -2, vatality: -4);
        ShellFixture.WriteProfile(r);
        var p = ShellFixture.Restart().playerData!;
        Assert.Equal((5, 0, 0), (p.levelId, p.exp, p.vatality));
        // Single demands exactly one matching line: the three corrections share it, each written
        // as old value -> new value.
        Assert.Single(_f.Log, l => l.Message.StartsWith("PlayerManager: the stored profile is out of range, clamped: levelId 42 -> 5, vatality -4 -> 0, exp -2 -> 0"));

        ShellFixture.WriteProfile(Record(level: 3, vatality: 99));
        // The tuple is evaluated from left to right, so Restart has already replaced the manager
        // when Instance is read for the vitality.
        Assert.Equal((3, 10), (ShellFixture.Restart().playerData!.levelId, PlayerManager.Instance.playerData!.vatality));
    }

    /// <summary>
    /// An empty list, an entry without fields and unreadable text all count as no profile. The
    /// empty entry is not read as a record of zeros, which would give vitality 0 and not 10.
    /// </summary>
    [Theory]
    [InlineData("{\"Datas\":[]}")]
    [InlineData("{\"Datas\":[{}]}")]
    [InlineData("not json")]
    public void AFileWithoutAProfileStartsANewOne(string text)
    {
        File.WriteAllText(PlayerSaveDataHandlerImpl.Instance.SAVEDATA_FILEPATH, text);
        var p = ShellFixture.Restart().playerData!;
        Assert.Equal((1, 10), (p.levelId, p.vatality));
    }
}
