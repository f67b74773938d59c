/*
 * Plays through chains of mini-game panels using recording panels in place of the real ones. A
 * TaskOpeners call starts a chain, Shown waits for each panel and returns the record it was opened
 * with, and the test invokes that record's handlers as the player's actions would. Finish and
 * Leave collect the outcome of the whole chain. Stages must be taken in order, since the next
 * panel appears only after the previous handler has run.
 */
using Game.Controllers;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Game.Tests.Shell;

internal sealed class RecSaveHouse : RecordingPanel { public override UIPanelID WindowID => UIPanelID.SaveHouse; }
internal sealed class RecFireTruck : RecordingPanel { public override UIPanelID WindowID => UIPanelID.SaveHouse_FireTruck; }
internal sealed class RecOutfire : RecordingPanel { public override UIPanelID WindowID => UIPanelID.SaveHouse_Outfire; }
internal sealed class RecHelicopter : RecordingPanel { public override UIPanelID WindowID => UIPanelID.Helicopter; }
internal sealed class RecMountainFire : RecordingPanel { public override UIPanelID WindowID => UIPanelID.PutOutMountainFire; }

/// <summary>The three-panel chains of the house-fire and mountain-fire tasks.</summary>
public sealed class StageChainTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private int _finished;
    /// <summary>
    /// Holds the callbacks that Leave receives without running them, so a test decides when the
    /// return happens.
    /// </summary>
    private readonly List<Action?> _left = new();

    public StageChainTests()
    {
        foreach (var (id, type) in new[]
                 {
                     (UIPanelID.SaveHouse, typeof(RecSaveHouse)), (UIPanelID.SaveHouse_FireTruck, typeof(RecFireTruck)),
                     (UIPanelID.SaveHouse_Outfire, typeof(RecOutfire)), (UIPanelID.Helicopter, typeof(RecHelicopter)),
                     (UIPanelID.PutOutMountainFire, typeof(RecMountainFire)),
                 })
            _f.Stand[id] = type;
        _f.StartCore();
        // The panel the chains start from, and the one a left stage must come back to.
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Waits through the loading screen until the panel is shown; its record.</summary>
    private T Shown<T>(UIPanelID id)
    {
        // Allows up to 400 steps for loading; a panel that never comes fails here by name instead
        // of as a null further on.
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == id, 400), $"{id} was not shown");
        return (T)((RecordingPanel)_f.Gui.GetExistedPanel(id)!).LastArgs![0];
    }

    private void Finish() => _finished++;
    private void Leave(Action? back) => _left.Add(back);

    [Fact]
    public void TheThirdHouseFireRunsItsThreePanelsAndFightsFireStage3()
    {
        Assert.True(TaskOpeners.OpenPutOutHouseFire3Win(Finish, Leave));
        Shown<DSaveHouse>(UIPanelID.SaveHouse).PutUpFinishHandle!();
        Shown<DSaveHouseFireTruck>(UIPanelID.SaveHouse_FireTruck).FinishHandle!();
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse)); // each stage is closed before the next
        var outfire = Shown<DSaveHouseOutfire>(UIPanelID.SaveHouse_Outfire);
        Assert.Equal(3, outfire.OutfireId);
        outfire.FinishHandle!();
        // Two steps let the end of the chain reach Finish before the counts are read.
        _f.Host.Step(2);
        // One finish and no leave: closing stages along the way must not count as leaving.
        Assert.Equal((1, 0), (_finished, _left.Count));
    }

    [Fact]
    public void TheSecondMountainFireFliesTheHelicopterAndFightsFireStage2()
    {
        Assert.True(TaskOpeners.PutOutMountainFire2Win(Finish, Leave));
        Shown<DSaveHouse>(UIPanelID.SaveHouse).PutUpFinishHandle!();
        Shown<DHelicopter>(UIPanelID.Helicopter).FinishHandle!();
        // The chain is left unfinished here; only the route and the fire stage id, 2, are checked.
        Assert.Equal(2, Shown<DMountainFire>(UIPanelID.PutOutMountainFire).MontainFireCfgID);
    }

    [Fact]
    public void LeavingAStageReturnsThroughTheLoadingScreenAndANewChainStopsTheOldOne()
    {
        Assert.True(TaskOpeners.OpenPutOutHouseFire1Win(Finish, Leave));
        var first = Shown<DSaveHouse>(UIPanelID.SaveHouse);
        first.BtnBackHandle!();
        _f.Host.Step(2);
        // Leaving reports once and supplies the way back; the return is started by calling it.
        var back = Assert.Single(_left);
        back!();
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == UIPanelID.VunuInteract, 400));

        Assert.True(TaskOpeners.OpenPutOutHouseFire2Win(Finish, Leave));
        var second = Shown<DSaveHouse>(UIPanelID.SaveHouse);
        _f.Gui.ClosePanel(UIPanelID.SaveHouse, EUIpanelCloseType.Dispose); // gone without a word: its chain still waits
        Assert.True(TaskOpeners.OpenPutOutHouseFire3Win(Finish, Leave)); // the stage-2 chain is stopped
        Shown<DSaveHouse>(UIPanelID.SaveHouse).PutUpFinishHandle!();
        second.PutUpFinishHandle!(); // a handler of the stopped chain moves nothing
        Shown<DSaveHouseFireTruck>(UIPanelID.SaveHouse_FireTruck).FinishHandle!();
        // Stage 3 shows that the running chain belongs to the last opener, although the older
        // record's handler was also called.
        Assert.Equal(3, Shown<DSaveHouseOutfire>(UIPanelID.SaveHouse_Outfire).OutfireId);
        // Still the single entry from the first chain, so stopping the second one did not report a
        // leave.
        Assert.Single(_left);
    }
}
