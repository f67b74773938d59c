/*
 * Spoils one figure's row in the asset table, draws the rescue task that needs it and tries to
 * start it. The constructor first adds good rows, so the spoiled one is the only difference. The
 * refusal is then checked in the task's state, the player's points, the panels, the log and the
 * message screen.
 */
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;
using Game.Tests.Core;

namespace Game.Tests.MiniGames;

/// <summary>A rescue task whose figures are not all there: it does not start, costs nothing and one line names the row.</summary>
public sealed class RescueTaskStartTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public RescueTaskStartTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null path means the row is taken out; any other path replaces the row's own and names a
    /// prefab that is not there.
    /// </summary>
    public static TheoryData<ETaskType, int, string?, string, string> BadRows => new()
    {
        { ETaskType.SaveAnimals, 1004002, null, "the dbAssets row 1004002 of its mini-game is missing", "binconfigdata/dbAssets.bytes\nrow 1004002 is missing" },
        { ETaskType.SavePeopleFromWater, 1005003, "ui/uisavefromwater|nobody.prefab", "the template \"ui/uisavefromwater|nobody.prefab\" of the dbAssets row 1005003 is missing",
            "Linux/ui/uisavefromwater\nno nobody.prefab (row 1005003 of dbAssets)" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ARescueWithoutOneOfItsFiguresDoesNotStartAndTheMessageScreenNamesTheRow(ETaskType type, int row, string? assetPath, string line, string named)
    {
        if (assetPath is null) _f.Shell.Tables.p_dbAssets.Dict.Remove(row);
        else _f.Shell.Tables.p_dbAssets.Dict[row] = new dbAssetsItem { id = row, assetPath = assetPath };
        _f.DrawTask((int)type);
        var tasks = TaskManager.Instance;

        Assert.False(tasks.TryStartCurrentTask());
        // The host runs on for 60 steps before the checks, so a panel that opened late would show
        // up too.
        _f.Host.Step(60);
        Assert.Equal(ETaskState.NotStart, tasks.CurInteractTask!.State);
        Assert.Equal(10, PlayerManager.Instance.playerData!.vatality);
        Assert.Null(_f.Gui.GetExistedPanel(TaskManager.FirstPanelOf(type)));
        Assert.Single(_f.Shell.Log, l => l.Message.Contains($"task {(int)type}: {line}"));
        Assert.Contains(named, DrawnMessage.Find(_f.Host)?.Message);
    }
}
