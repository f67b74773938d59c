/*
 * Exercises the in-scene interface over the real content, with a fixture built in each test from a
 * chosen profile. A test shows the panel, which loads the first scene, then acts by dispatching
 * events, switching scenes through the manager, tapping nodes or calling the alert's handler
 * directly. Results are read from the nodes, the panel's stack and counters, the raised events and
 * the profile. The managers and the dispatcher are reached through static instances, so each test
 * disposes its fixture when it ends.
 */
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The in-scene interface over the real content: set-up, status, scene navigation and entry.</summary>
public sealed class UIVunuInteractTests
{
    /// <summary>
    /// Builds a profile in which only level, experience and vitality vary. The save time comes from
    /// the host's default local time and is formatted with the invariant culture, so it does not
    /// depend on the machine's clock or locale.
    /// </summary>
    private static PlayerSaveData Profile(int level, int exp, int vatality) => new()
    {
        LevelId = level, CurLvTaskNum = exp, Vatality = vatality, UnlockedAchievements = Array.Empty<int>(),
        SaveTime = HeadlessHost.DefaultLocalTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        dayTime = 1, FileVersion = 1, enterGameTimes = 5,
    };

    private static float Fill(InteractFixture f, string path) => f.Node(path).GetComponent<Image>()!.FillAmount;

    /// <summary>
    /// Vitality fills its bar out of ten, so 4 gives 0.4 and 10 gives 1. In the first row 2
    /// experience gives 0.4, which fits a level condition of 5.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 4, "Lv2", "Firefighter", "hat_2", 0.4f, 0.4f)]
    [InlineData(5, 3, 10, "Lv5", "Fire Hero", "hat_5", 1f, 1f)] // the highest level shows a full bar whatever the experience
    public void SetUpLoadsHeadquartersAndShowsTheProfile(int level, int exp, int vatality, string desc, string title, string hat, float expFill, float vatFill)
    {
        using var f = new InteractFixture(Profile(level, exp, vatality));
        var panel = f.Show();
        Assert.True(panel.IsSetUp);
        Assert.Equal(11, VunuInteractManager.Instance.CurScene?.VunuSceneCfg.id);
        Assert.Equal(desc, f.Node("tl/info/exp/lvl/value").GetComponent<Text>()!.Value);
        Assert.Equal(title, f.Node("tl/frame/title").GetComponent<Text>()!.Value);
        Assert.Equal(hat, f.Node("tl/frame/hat").GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal(expFill, Fill(f, "tl/info/exp/val/val"), 3);
        Assert.Equal(vatFill, Fill(f, "tl/info/vatality/val/val"), 3);
        // With no scene left behind, no task waiting and the role list closed, these nodes must
        // start inactive.
        foreach (var hidden in new[] { "tl/btn_back", "tl/btn_map", "tr/alert/mask", "tr/alert/tip", "b/roles" })
            Assert.False(f.Node(hidden).ActiveSelf, hidden);
        Assert.Equal("idle", f.Node("tr/light").GetComponent<SpriteAnimator>()!.CurrentStateName);
    }

    [Fact]
    public void StatusFollowsTheProfileEvents()
    {
        // Starts with 1 experience and 6 vitality, so the events below have something to add to
        // and take from.
        using var f = new InteractFixture(Profile(1, 1, 6));
        f.Show();
        f.Modules.Update();
        // The event carries a change, not a new total: 6 - 2 leaves 4 of ten, hence a fill of 0.4.
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.VATALITY_UPDATE, -2);
        Assert.Equal(0.4f, Fill(f, "tl/info/vatality/val/val"), 3);
        // two finished tasks reach the level's condition of 3: level 2 with its title and hat
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.NEW_MISSION_ACOMPLISH);
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.NEW_MISSION_ACOMPLISH);
        var data = PlayerManager.Instance.playerData!;
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.UPDATE_UI_EXP_INFO);
        // The expected names are built from the level in the live profile, so this checks that the
        // interface agrees with the data.
        Assert.Equal("Lv" + data.levelId, f.Node("tl/info/exp/lvl/value").GetComponent<Text>()!.Value);
        Assert.Equal("hat_" + data.levelId, f.Node("tl/frame/hat").GetComponent<Image>()!.Sprite?.Name);
    }

    [Fact]
    public void EachSceneGetsItsMusicAndItsFirstVisitVoiceOnce()
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        f.Show();
        var manager = VunuInteractManager.Instance;
        var audio = f.Modules.AudioModule!;
        Assert.Equal(11050, audio.CurBgm?.Index.AudioCfgID);
        // OnceAudios grows by one id for each first visit, so the whole list is compared to catch
        // a repeat as well as a missing voice.
        Assert.Equal(new[] { 1171 }, f.Modules.OnceAudios);
        // While the first-visit voice plays, the check flag is off, which holds other voices back.
        Assert.False(f.Modules.IfCheckingAudio);
        Assert.Null(MyAlert.Showing);

        // the voice ends by itself: other voices are allowed again
        Assert.True(f.Host.StepUntil(() => f.Modules.IfCheckingAudio, 60 * 10));

        manager.ChangeToScene(16);
        Assert.Equal(16050, audio.CurBgm?.Index.AudioCfgID);
        Assert.Equal(new[] { 1171, 1176 }, f.Modules.OnceAudios);
        Assert.Null(MyAlert.Showing); // the rating question of the first change is not asked where its link cannot open
        // The second voice must end before the return to 11, or the flag would still be off when
        // it is checked at the end.
        Assert.True(f.Host.StepUntil(() => f.Modules.IfCheckingAudio, 60 * 10));

        // Counts the events that switched the check off so far. The count staying the same after
        // the return shows that no new voice held the others back, even briefly.
        var checksOff = f.Raised.Count(r => r.Id == EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE && r.Data is false);
        // On a second visit the music still changes, but the voice list does not.
        manager.ChangeToScene(11);
        Assert.Equal(11050, audio.CurBgm?.Index.AudioCfgID);
        Assert.Equal(new[] { 1171, 1176 }, f.Modules.OnceAudios);
        Assert.Equal(checksOff, f.Raised.Count(r => r.Id == EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE && r.Data is false));
        Assert.True(f.Modules.IfCheckingAudio);
        Assert.Null(MyAlert.Showing);
    }

    [Fact]
    public void TheWayBackRetracesTheDoorsAndTheBackButtonWalksIt()
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        var panel = f.Show();
        var manager = VunuInteractManager.Instance;
        manager.ChangeToScene(16);
        manager.ChangeToScene(13);
        // The stack holds the scenes left behind, latest first, and not the current one: 11 to 16
        // to 13 leaves 16 above 11.
        Assert.Equal(new[] { 16, 11 }, panel.SceneRoadStack);
        Assert.True(f.Node("tl/btn_back").ActiveSelf);
        Assert.Null(MyAlert.Showing); // no rating prompt on this platform to answer first
        f.Host.Step();

        f.Tap("tl/btn_back");
        f.Host.Step(2);
        // The button only raises a request to change scene; the scene itself has not switched yet.
        var change = Assert.Single(f.Raised, r => r.Id == EGameEvent.CHANGE_VUNUSCENE);
        var payload = Assert.IsType<DKValue<int, VunuIndex>>(change.Data);
        Assert.Equal(16, payload.key);
        // The payload's key is the scene to go to, and its value is the index of a unit in the
        // scene still current.
        Assert.True(manager.CurScene!.SceneUnitDict.ContainsKey(payload.value));
        Assert.Equal(new[] { 16, 11 }, panel.SceneRoadStack); // the switch that follows pops it

        // The test makes the switch itself. Since 16 is on top of the stack, going there pops it
        // instead of pushing 13; going on to 11 then empties the stack and hides the button.
        manager.ChangeToScene(16);
        manager.ChangeToScene(11);
        Assert.Empty(panel.SceneRoadStack);
        Assert.False(f.Node("tl/btn_back").ActiveSelf);

        // A to B to A through doors leaves the way back empty
        manager.ChangeToScene(15);
        manager.ChangeToScene(11);
        Assert.Empty(panel.SceneRoadStack);
    }

    [Fact]
    public void TheInterfaceHidesWithTheFireTruckStageAndDropsItsListenersWhenDisposed()
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        var panel = f.Show();
        // The event's boolean becomes the panel's active state, so false hides the whole interface
        // and true brings it back.
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_MAIN_PANEL_STATE, false);
        Assert.False(panel.SceneObject.ActiveSelf);
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.UPDATE_MAIN_PANEL_STATE, true);
        Assert.True(panel.SceneObject.ActiveSelf);

        f.Modules.GuiModule!.ClosePanel(UIPanelID.VunuInteract, EUIpanelCloseType.Dispose);
        f.Host.Step();
        // A panel still listening would push scene 11 here, as in the test of the way back. The
        // disposed panel's stack staying empty shows that its listener is gone.
        VunuInteractManager.Instance.ChangeToScene(16);
        Assert.Empty(panel.SceneRoadStack);
    }

    /// <summary>
    /// Calls the mask's click handler directly instead of tapping the screen, so the press arrives
    /// even when another panel covers the alert and the interface has to refuse it by itself.
    /// </summary>
    private static void PressAlert(InteractFixture f)
    {
        var mask = f.Node("tr/alert/mask");
        mask.GetComponent<UUIEventMultListener>()!.OnClick!(mask);
    }

    [Fact]
    public void ANewTaskLightsTheAlertAndStartsOnlyThroughAnAcceptedLoadingScreen()
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        f.Show();
        var task = f.WaitForTask();
        Assert.Equal(ETaskState.NotStart, task.State);
        Assert.True(f.Node("tr/alert/mask").ActiveSelf);
        Assert.True(f.Node("tr/alert/tip").ActiveSelf); // the first task of the run
        Assert.Equal("flash", f.Node("tr/light").GetComponent<SpriteAnimator>()!.CurrentStateName);
        var panel = TaskManager.FirstPanelOf(task.TaskType);
        f.StandInFor(panel);
        var gui = f.Modules.GuiModule!;
        // Kept from before any press, to show first that a refused start costs nothing and later
        // that an accepted one costs exactly the task's price.
        var vatality = PlayerManager.Instance.playerData!.vatality;

        // under a loading screen already up the alert does not answer, and the task, asked for all the same, is
        // refused: it stays waiting and costs nothing
        Assert.IsType<UILoading>(gui.ShowPanel(UIPanelID.Loading, new object[] { new UILoading.DLoading(new[] { new UILoading.DLoadingStruct(null, () => false) }) }));
        // The load above has a condition that is never true, so its screen stays up until it is
        // closed below.
        PressAlert(f);
        Assert.Equal((0, 0), (f.Panel.BtnAlertClickTimes, f.Count(EGameEvent.SCENE_GO_TO_TASK)));
        // Asks the task manager directly, past the interface, so the refusal is checked there as
        // well.
        Assert.False(TaskManager.Instance.TryStartCurrentTask());
        Assert.Equal(ETaskState.NotStart, task.State);
        Assert.Equal(vatality, PlayerManager.Instance.playerData.vatality);
        Assert.True(f.Node("tr/alert/tip").ActiveSelf);
        gui.ClosePanel(UIPanelID.Loading, EUIpanelCloseType.Dispose);

        // the first press once nothing covers the scene starts it through the loading screen
        PressAlert(f);
        Assert.Equal(1, f.Count(EGameEvent.SCENE_GO_TO_TASK));
        Assert.False(f.Node("tr/alert/tip").ActiveSelf);
        Assert.Equal(ETaskState.Executing, task.State);
        Assert.Equal(UIPanelID.Loading, gui.CurShowPanelID);
        // The cost is taken as soon as the start is accepted, while the loading screen is still up
        // and before the task's panel opens.
        Assert.Equal(vatality - task.TaskCfg!.vatalityCost, PlayerManager.Instance.playerData.vatality);
        // Allows 360 frames, six seconds at sixty a second, for the loading screen to give way to
        // the task's panel.
        Assert.True(f.Host.StepUntil(() => gui.CurShowPanelID == panel, 60 * 6));
    }

    [Theory]
    [InlineData("tr/alert/mask")]
    [InlineData("tr/alert/tip")]   // the bubble pointing at the alert
    public void ATapOnTheLitAlertOrItsTipBubbleStartsTheTask(string path)
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        f.Show();
        var task = f.WaitForTask();
        f.StandInFor(TaskManager.FirstPanelOf(task.TaskType));
        // A tap at the node's place on screen, unlike PressAlert, also checks that the node can be
        // hit and that the press reaches the alert's handler.
        f.Tap(path);
        Assert.Equal(1, f.Count(EGameEvent.SCENE_GO_TO_TASK));
        Assert.Equal(ETaskState.Executing, task.State);
    }

    /// <summary>
    /// The limit is inclusive: for a cost of c, a vitality of c starts the task and c - 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // exactly enough
    [InlineData(-1, 0)]
    public void TheAlertStartsTheTaskOnExactlyEnoughVitality(int overCost, int started)
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        f.Show();
        var task = f.WaitForTask();
        // Set only after the task has arrived, because the cost is read from that task's own
        // configuration.
        PlayerManager.Instance.playerData!.vatality = task.TaskCfg!.vatalityCost + overCost;
        PressAlert(f);
        Assert.Equal(started, f.Count(EGameEvent.SCENE_GO_TO_TASK));
        // This counter moves only for a press that gets as far as starting the task, so it matches
        // the number of starts.
        Assert.Equal(started, f.Panel.BtnAlertClickTimes);
    }

    [Fact]
    public void AlertPressesWithoutVitalityOrDuringARoleDragDoNothing()
    {
        using var f = new InteractFixture(Profile(1, 0, 0));
        f.Show();
        var task = f.WaitForTask();
        // False stands for a role being dragged: the press is dropped before even
        // TaskBtnClickTimes counts it.
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_TASK_VALID_STATE, false);
        PressAlert(f);
        Assert.Equal(0, f.Panel.TaskBtnClickTimes);
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.UPDATE_TASK_VALID_STATE, true);

        PressAlert(f);
        // With the drag over, the same press is counted, but a vitality of 0 stops it before
        // BtnAlertClickTimes and before the event that starts the task.
        Assert.Equal(1, f.Panel.TaskBtnClickTimes);
        Assert.Equal(0, f.Panel.BtnAlertClickTimes);
        Assert.Equal(0, f.Count(EGameEvent.SCENE_GO_TO_TASK));
        // The refusal is not silent: its sound is found by id among the audio module's entries.
        Assert.Contains(f.Modules.AudioModule!.AudioDict.Keys, k => k.AudioCfgID == 20138);
        Assert.Equal(ETaskState.NotStart, task.State);
    }

    [Fact]
    public void ThePressOnTheQuietAlertShowsTheNoTaskTip()
    {
        using var f = new InteractFixture(Profile(1, 0, 10));
        f.Show();
        f.StandInFor();
        // No task has been waited for, so the mask is still inactive and the tap lands on the
        // alert itself.
        f.Tap("tr/alert");
        Assert.Equal(1, f.Panel.TaskBtnClickTimes);
        var tip = Assert.IsType<UITips>(f.Modules.GuiModule!.GetExistedPanel(UIPanelID.Tip));
        Assert.Equal("No task yet. Come back in a little while!", tip.WinData?.tipInfo);
        // The sound here differs from the one for too little vitality, so the two refusals can be
        // told apart.
        Assert.Contains(f.Modules.AudioModule!.AudioDict.Keys, k => k.AudioCfgID == 11109);
    }
}
