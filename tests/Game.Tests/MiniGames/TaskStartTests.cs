/*
 * Breaks one precondition of a task at a time and checks that TryStartCurrentTask refuses it. The
 * tables are edited and the task drawn first, then the template loader is wrapped, and only then
 * is the start tried. Afterwards the task's state, the player's points, the panel and the log are
 * checked.
 */
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;
using Game.Tests.Core;

namespace Game.Tests.MiniGames;

/// <summary>Tasks that cannot open their mini-game: nothing starts, nothing is charged, one line says why.</summary>
public sealed class TaskStartTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, string> BadTasks => new()
    {
        { "a task id without a row", 77, "can't find the id 77 in task" },
        { "a mini-game without its template", (int)ETaskType.Reorganize, "the template ui/uireorganize|UIReorganize.prefab of the mini-game panel Reorganize is missing" },
        { "a house fire without its layout row", (int)ETaskType.SaveHouse3, "can't find the id 3 in saveHouseOutfire" },
    };

    [Theory]
    [MemberData(nameof(BadTasks))]
    public void ATaskThatNamesWhatIsNotThereDoesNotStartAndCostsNothing(string name, int taskId, string line)
    {
        _f.Shell.Tables.p_task.Dict.Remove(77);
        _f.Shell.Tables.p_saveHouseOutfire.Dict[1] = new saveHouseOutfireItem { id = 1 }; // another layout is there
        _f.Shell.Tables.p_saveHouseOutfire.Dict.Remove(3);
        _f.DrawTask(taskId);
        var loader = _f.Gui.TemplateLoader;
        // The old loader is held in a local and called for the other panels; reading the property
        // inside the lambda would make it call itself without end.
        _f.Gui.TemplateLoader = (id, path) => id == UIPanelID.Reorganize ? null : loader(id, path);
        var tasks = TaskManager.Instance;

        Assert.False(tasks.TryStartCurrentTask());
        // Sixty frames, so that a panel opened late or a delayed charge would show too.
        _f.Host.Step(60);
        Assert.Equal(ETaskState.NotStart, tasks.CurInteractTask!.State);
        Assert.Equal(10, PlayerManager.Instance.playerData!.vatality);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.Reorganize));
        Assert.Single(_f.Shell.Log, l => l.Message.Contains(line));
        // Also counts lines that name the task, so a second message about the same failure breaks
        // the test.
        Assert.Single(_f.Shell.Log, l => l.Message.Contains($"task {taskId}") || l.Message.Contains(line));
        // a house fire whose layout row is missing names it on the message screen: never a dead alert
        if (taskId == (int)ETaskType.SaveHouse3) Assert.Contains("binconfigdata/saveHouseOutfire.bytes\nrow 3 is missing", DrawnMessage.Find(_f.Host)?.Message);
        _ = name;
    }
}
