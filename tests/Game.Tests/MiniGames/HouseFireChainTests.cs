using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The house-fire task through its chain, with the real driving stage between stand-ins for the other two stages.</summary>
public sealed class HouseFireChainTests : IDisposable
{
    private readonly ShellFixture _f = new();

    private sealed class RecSaveHouse : RecordingPanel { public override UIPanelID WindowID => UIPanelID.SaveHouse; }
    private sealed class RecOutfire : RecordingPanel { public override UIPanelID WindowID => UIPanelID.SaveHouse_Outfire; }

    public HouseFireChainTests()
    {
        var t = _f.Tables;
        // With this as the single entry at every level, task 6 is the one offered whatever level
        // the profile has.
        foreach (var level in t.p_level.Dict.Values) level.taskRate = new List<string> { "6;10" };
        t.p_saveHouseOutfire.Dict[1] = new saveHouseOutfireItem { id = 1 };
        t.p_vunuAudio.Dict[UISaveHouse_FireTruck.BGM] = new vunuAudioItem { audioPath = "sound/common|bgm_rescue.wav" };
        t.p_vunuAudio.Dict[UISaveHouse_FireTruck.TRUCK_LOOP] = new vunuAudioItem { audioPath = "sound/common|truck_drive.wav" };
        _f.Stand[UIPanelID.SaveHouse] = typeof(RecSaveHouse);
        _f.Stand[UIPanelID.SaveHouse_Outfire] = typeof(RecOutfire);
        // Written before the core starts, so that this is the save it finds.
        ShellFixture.WriteProfile(new PlayerSaveData
        {
            LevelId = 1, Vatality = 10, UnlockedAchievements = new[] { 1, 2, 3, 4 },
            SaveTime = "2026-06-01 10:00:00", dayTime = 1, FileVersion = 1, enterGameTimes = 5,
        });
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
        TaskManager.Instance.Init();
        Assert.True(_f.Host.StepUntil(() => TaskManager.Instance.CurInteractTask is not null, 300));
        Assert.Equal(ETaskType.SaveHouse1, TaskManager.Instance.CurInteractTask!.TaskType);
    }

    public void Dispose() => _f.Dispose();

    private T Shown<T>(UIPanelID id, int frames = 400) where T : UIBase
    {
        // The type test fails on null as well as on another panel under the same id, so the cast
        // below cannot fail on either.
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(id) is T, frames), $"{id} did not open");
        return (T)_f.Gui.GetExistedPanel(id)!;
    }

    [Fact]
    public void TheDrivingStageFinishedByTouchOpensTheHosingStageOfTheTask()
    {
        Assert.True(TaskManager.Instance.TryStartCurrentTask());
        var dress = Shown<RecSaveHouse>(UIPanelID.SaveHouse);
        ((DSaveHouse)dress.LastArgs![0]).PutUpFinishHandle!();

        var stage = Shown<UISaveHouse_FireTruck>(UIPanelID.SaveHouse_FireTruck);
        _f.Host.Step();
        // The finger stays down for the whole drive and is lifted only once the next stage is
        // open.
        _f.Host.Input.Down(0, new Vector2(1700, 300));
        var hosing = Shown<RecOutfire>(UIPanelID.SaveHouse_Outfire, 60 * 30); // the drive, then the loading screen
        _f.Host.Input.Up(0);
        Assert.Equal(1, ((DSaveHouseOutfire)hosing.LastArgs![0]).OutfireId);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck));
        Assert.False(stage.StageScene.Alive());
        // The task is still running, because the hosing stage has yet to be finished.
        Assert.Equal(ETaskState.Executing, TaskManager.Instance.CurInteractTask!.State);
    }

    [Fact]
    public void BackFromTheDrivingStageLeavesTheTaskAndReturnsToTheScene()
    {
        Assert.True(TaskManager.Instance.TryStartCurrentTask());
        ((DSaveHouse)Shown<RecSaveHouse>(UIPanelID.SaveHouse).LastArgs![0]).PutUpFinishHandle!();
        var stage = Shown<UISaveHouse_FireTruck>(UIPanelID.SaveHouse_FireTruck);
        _f.Host.Step();
        // The button sits in the stage's world, so the car camera projects its position to the
        // screen point to tap.
        var back = stage.Cam_Car!.WorldToScreenPoint(stage.btn_back!.Transform.Position);
        _f.Host.Tap(new Vector2(back.X, back.Y));
        Assert.Equal(ETaskState.Interrupt, TaskManager.Instance.CurInteractTask!.State);
        // The interrupt shows right after the tap, but the return to the scene may take up to 400
        // frames.
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == UIPanelID.VunuInteract, 400));
        Assert.False(stage.Physics!.IsShown);
    }

    [Fact]
    public void WithAStageMissingTheTaskStaysUnstartedAndCostsNothing()
    {
        // The old lookup is kept in a local because the new one calls it for every other id; going
        // through the property there would call itself without end.
        var types = _f.Gui.PanelTypeOf;
        _f.Gui.PanelTypeOf = id => id == UIPanelID.SaveHouse_Outfire ? null : types(id);
        var vitality = PlayerManager.Instance.playerData!.vatality;
        Assert.False(TaskManager.Instance.TryStartCurrentTask());
        var task = TaskManager.Instance.CurInteractTask!;
        Assert.Equal(ETaskState.NotStart, task.State);
        Assert.Equal(vitality, PlayerManager.Instance.playerData!.vatality);
        Assert.Contains(_f.Log, l => l.Message == "task 6: the mini-game panel SaveHouse_Outfire is not there; the task stays unstarted");
        // Ten frames give a delayed opening of the first stage time to show itself.
        _f.Host.Step(10);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse));
    }
}
