/*
 * Checks how TaskManager picks a level's next task, using only the fixture's small tables, without
 * starting the game core. Draws change the shared manager's lists, so the order of calls within a
 * test matters.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class TaskDrawTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns a missing task into 0.
    /// </summary>
    private static int Draw(int level) => TaskManager.Instance.GetRandomTask(level)?.TaskID ?? 0;

    private void Level(int id, params string[] rates) => _f.Tables.p_level.Dict[id].taskRate = rates.ToList();

    [Fact]
    public void EachTaskOfALevelComesOnceFirstNeverDrawnAndHigherIdsFirstThenByWeight()
    {
        Level(2, "2;10", "3;10", "4;10");
        Assert.Equal(new[] { 3, 2, 1 }, new[] { Draw(1), Draw(1), Draw(1) });
        // at the next level the task not yet drawn in this run comes first
        Assert.Equal(new[] { 4, 3, 2 }, new[] { Draw(2), Draw(2), Draw(2) });
        // Lists tasks in order of first draw: level 2 adds only 4, as 3 and 2 were already there.
        Assert.Equal(new[] { 3, 2, 1, 4 }, TaskManager.Instance.FinishedTaskList);
        Assert.Equal(new[] { 4, 3, 2 }, TaskManager.Instance.LevelTaskDict[2]);
        for (var i = 0; i < 30; i++) Assert.Contains(Draw(2), new[] { 2, 3, 4 });
    }

    [Fact]
    public void TheWeightedDrawStartsAtTheFirstEntrySWeight()
    {
        Level(1, "7;10", "9;30");
        // These two draws use up the first-time picks of both tasks, leaving purely weighted draws
        // to count.
        Draw(1);
        Draw(1);
        // A fixed seed keeps the counts repeatable; about 100 of the 3100 draws should give task
        // 7.
        Rng.InitState(7);
        var counts = Enumerable.Range(0, 3100).Select(_ => Draw(1)).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { 7, 9 }, counts.Keys.Order());
        // r runs from 10 to 40: task 7 only for r = 10, one chance in 31
        Assert.InRange(counts[7], 60, 140);
    }

    [Fact]
    public void ALevelWithNothingToDrawGivesNoTask()
    {
        Level(1);
        Assert.Null(TaskManager.Instance.GetRandomTask(1));
        Assert.Null(TaskManager.Instance.GetRandomTask(99));
        // The malformed entry is skipped with a log line, and the valid one after it is still
        // drawn.
        Level(3, "x;1", "5;1");
        Assert.Equal(5, Draw(3));
        Assert.Contains(_f.Log, l => l.Message == "level 3: task entry \"x;1\" is not a task id and a weight joined by ';'; skipped");
    }
}
