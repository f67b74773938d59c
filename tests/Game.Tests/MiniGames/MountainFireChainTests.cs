/*
 * Runs the two mountain-fire tasks through the task manager, from the start through dressing,
 * flight and hosing to the tip and back to the scene. Dressing is a recording test panel whose
 * finish handler the test calls itself, while the helicopter and hosing panels are real and played
 * by touch. DressAndFly brings a task to the hosing stage, from where one test pours out all the
 * fires and another leaves by the back button. The last test damages the table row before the
 * start and expects the task to be refused with vitality unchanged and a message that names the
 * row.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;
using Game.Tests.Core;

namespace Game.Tests.MiniGames;

/// <summary>The mountain-fire tasks through their chain: a stand-in dressing stage, then the real flight and hosing stages.</summary>
public sealed class MountainFireChainTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public MountainFireChainTests()
    {
        var t = _f.Shell.Tables;
        // Puts the recording panel in the place of dressing, so these tests need none of its
        // drags.
        _f.Shell.Stand[UIPanelID.SaveHouse] = typeof(RecSaveHouse);
        t.p_vunuAudio.Dict[UIHelicopter.ROTOR_LOOP] = new vunuAudioItem { audioPath = "sound/common|rotor.wav" };
        t.p_vunuAudio.Dict[UIPutOutMountainFire.WATER_LOOP] = new vunuAudioItem { audioPath = "sound/common|water.wav" };
        t.p_dbAssets.Dict[1012001] = new dbAssetsItem { id = 1012001, assetPath = "ui/uiputoutmountainfire|MF_FireBig.prefab" };
        // Each task has its own row, of different game types, and both rows hold the same three
        // fires.
        t.p_mountainFire.Dict[1] = MountainFireTests.Row(1, EGameType.Belt);
        t.p_mountainFire.Dict[2] = MountainFireTests.Row(2, EGameType.Helicopter);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Waits until the panel is both the current one and of the expected type; a panel that merely
    /// exists beneath the loading screen does not count.
    /// </summary>
    private T Shown<T>(UIPanelID id, int frames = 400) where T : UIBase
    {
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == id && _f.Gui.GetExistedPanel(id) is T, frames), $"{id} was not shown");
        return (T)_f.Gui.GetExistedPanel(id)!;
    }

    /// <summary>
    /// The "or" joins the two constants inside the pattern, so IsPlaying is required for both
    /// sounds: a rotor or water loop that has stopped is not counted.
    /// </summary>
    private int LiveLoops => _f.Audio.AudioDict.Values.Count(s => s.IsPlaying && s.Index.AudioCfgID is UIHelicopter.ROTOR_LOOP or UIPutOutMountainFire.WATER_LOOP);

    /// <summary>Dressed, flown by holding the left half of the screen; the hosing stage that follows.</summary>
    private (TaskData Task, UIPutOutMountainFire Hosing) DressAndFly(ETaskType type)
    {
        // The test panel keeps the arguments it was opened with; the finish handler in its record
        // is what moves the chain on to the flight.
        var (task, dress) = _f.OpenTask<RecSaveHouse>(type, UIPanelID.SaveHouse);
        ((DSaveHouse)dress.LastArgs![0]).PutUpFinishHandle!();
        var flight = Shown<UIHelicopter>(UIPanelID.Helicopter);
        // Held before the flight ends, so that the scene itself can be checked as destroyed along
        // with its panel.
        var stage = flight.StageScene!;
        _f.Host.Input.Down(0, new Vector2(300, 500));
        var hosing = Shown<UIPutOutMountainFire>(UIPanelID.PutOutMountainFire, 60 * 40); // the flight, then the loading screen
        _f.Host.Input.Up(0);
        _f.Host.Step();
        Assert.False(flight.Alive());
        Assert.False(stage.Alive());
        Assert.Equal(ETaskState.Executing, task.State);
        return (task, hosing);
    }

    /// <summary>Grabs the pump, takes it to an anchored position and holds it there until the fire its water falls on is out.</summary>
    private void Pour(UIPutOutMountainFire panel, Vector2 anchored)
    {
        // Moves the root to the wanted position only to read its screen point, then puts it back,
        // so that the real move is made by the drag.
        var root = panel.rtsPumpRoot!;
        var was = root.AnchoredPosition;
        root.AnchoredPosition = anchored;
        var target = _f.ScreenOf(root.SceneObject);
        root.AnchoredPosition = was;
        // Compared by count, as a fire leaves the list when it is out; the finger stays down
        // without moving until then.
        var burning = panel.Fires!.Count;
        _f.Host.TouchDown(_f.ScreenOf(root.SceneObject));
        _f.Host.TouchMove(target + new Vector2(0, 12));
        _f.Host.TouchMove(target);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count < burning, 80));
        _f.Host.TouchUp();
    }

    [Theory]
    [InlineData(ETaskType.PutOutMountainFire1, 1)]
    [InlineData(ETaskType.PutOutMountainFire2, 2)]
    public void EachTaskRunsDressingFlightAndHosingThenTheTipAndBackToTheScene(ETaskType type, int row)
    {
        var (task, hosing) = DressAndFly(type);
        Assert.Equal(row, hosing.WinData!.MontainFireCfgID);
        Assert.True(_f.Host.StepUntil(() => hosing.CanDragPump, 400));
        // These are the x positions of the row's three fires, so each pour stands below one of
        // them.
        foreach (var x in new[] { 0f, 300f, -400f }) Pour(hosing, new Vector2(x, 0));
        _f.AssertHandedBack(task, hosing);
        Assert.Equal(0, LiveLoops);
        // The asset cache of the fires is static and must be empty again, or it would carry over
        // into the next stage.
        Assert.Empty(FireItem.AssetDict);
    }

    [Fact]
    public void BackFromTheHosingStageEndsTheTaskAndLeavesNothingRunning()
    {
        var (task, hosing) = DressAndFly(ETaskType.PutOutMountainFire2);
        _f.Host.StepSeconds(0.5f); // mid slide-in
        ShellFixture.Click(hosing, MiniGamePanel<DMountainFire>.BACK_PATH);
        // The panel must be out of the GUI at once, before another frame runs; its object is
        // checked as destroyed one frame later.
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.PutOutMountainFire));
        _f.Host.Step();
        Assert.False(hosing.Alive());
        Assert.Equal(ETaskState.Interrupt, task.State);
        Assert.Empty(hosing.TweensDict);
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == UIPanelID.VunuInteract, 400));
        Assert.Equal(0, LiveLoops);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("short")]
    [InlineData("malformed area")]
    [InlineData("malformed position")]
    public void ATaskWhoseRowIsMissingShortOrMalformedIsNotStartedAndCostsNothing(string fault)
    {
        var row = _f.Shell.Tables.p_mountainFire.Dict[2];
        switch (fault)
        {
            case "missing": _f.Shell.Tables.p_mountainFire.Dict.Remove(2); break;
            // Leaves two areas for three fires.
            case "short": row.fireValidateAreas.RemoveAt(0); break;
            case "malformed area": row.fireValidateAreas[0] = "a;b|1;2"; break; // the stage stalled at its first step
            case "malformed position": row.firePos[1] = "1;;2"; break;
        }
        // Draws and starts by hand, because the fixture's OpenTask asserts that the start
        // succeeds. Only task 10 can be drawn, the one that uses row 2.
        foreach (var level in _f.Shell.Tables.p_level.Dict.Values) level.taskRate = new List<string> { "10;10" };
        ShellFixture.WriteProfile(new PlayerSaveData
        {
            LevelId = 1, Vatality = 10, UnlockedAchievements = new[] { 1, 2, 3, 4 },
            SaveTime = "2026-06-01 10:00:00", dayTime = 1, FileVersion = 1, enterGameTimes = 5,
        });
        _f.StartCore();
        var tasks = TaskManager.Instance;
        tasks.Init();
        Assert.True(_f.Host.StepUntil(() => tasks.CurInteractTask is not null, 300));
        // Taken after the draw, so only the lines written by the refused start are examined.
        var logs = _f.Shell.Log.Count;
        var vitality = PlayerManager.Instance.playerData!.vatality;

        // A refusal must leave the task as it was: not started, with no vitality taken, and with
        // exactly one log line about it.
        Assert.False(tasks.TryStartCurrentTask());
        Assert.Equal(ETaskState.NotStart, tasks.CurInteractTask!.State);
        Assert.Equal(vitality, PlayerManager.Instance.playerData!.vatality);
        var line = Assert.Single(_f.Shell.Log.Skip(logs), l => l.Message.StartsWith("task ", StringComparison.Ordinal));
        Assert.StartsWith("task 10: the mountainFire row 2 ", line.Message);
        // never a dead alert: the message screen names the row
        _f.Host.Step();
        var screen = DrawnMessage.Find(_f.Host);
        Assert.NotNull(screen);
        Assert.Equal("binconfigdata/mountainFire.bytes", screen.File);
        Assert.StartsWith("row 2 ", screen.What);
        _f.Host.Step(10);
        // Ten more frames give a wrongly started chain time to open its first panel.
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse));
    }
}
