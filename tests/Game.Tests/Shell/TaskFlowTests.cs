using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The task loop with the real panel manager, loading screen and popups of the built bundles.</summary>
public sealed class TaskFlowTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PlayerData Profile => PlayerManager.Instance.playerData!;
    private TaskManager Tasks => TaskManager.Instance;

    /// <summary>Starts the game with this profile on file and runs the loop until the first task (task 3, keep-fit) is drawn.</summary>
    private TaskData FirstTask(PlayerSaveData? stored = null)
    {
        if (stored is { } r) ShellFixture.WriteProfile(r);
        _f.StartCore();
        Tasks.Init();
        Assert.True(_f.Host.StepUntil(() => Tasks.CurInteractTask is not null, 300));
        Assert.Equal(ETaskType.KeepFit, Tasks.CurInteractTask!.TaskType);
        return Tasks.CurInteractTask;
    }

    /// <summary>Starts the task and waits through the loading screen for the keep-fit panel; its record.</summary>
    private DKeepFit Open()
    {
        Assert.True(Tasks.TryStartCurrentTask());
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.KeepFit) is not null, 400));
        return (DKeepFit)((RecordingPanel)_f.Gui.GetExistedPanel(UIPanelID.KeepFit)!).LastArgs![0];
    }

    [Fact]
    public void VitalityIsChargedOnlyWhenTheTaskReallyStarts()
    {
        var task = FirstTask();
        Assert.Equal(10, Profile.vatality);

        var typeOf = _f.Gui.PanelTypeOf;
        _f.Gui.PanelTypeOf = id => id == UIPanelID.KeepFit ? null : typeOf(id); // its mini-game panel is not there
        Assert.False(Tasks.TryStartCurrentTask());
        Assert.Equal((ETaskState.NotStart, 10), (task.State, Profile.vatality));
        Assert.Contains(_f.Log, l => l.Message == "task 3: the mini-game panel KeepFit is not there; the task stays unstarted");

        _f.Gui.PanelTypeOf = typeOf;
        var record = Open();
        Assert.Equal((ETaskState.Executing, 8), (task.State, Profile.vatality));
        Assert.False(Tasks.TryStartCurrentTask()); // a second press while it runs costs nothing
        Assert.Equal(8, Profile.vatality);

        var returned = 0;
        _f.Main.Bus.addEventListener((int)EGameEvent.TASK_RETURN_TO_SCENE, () => returned++);
        var continued = 0;
        record.BtnBackHandle!(() => continued++);
        _f.Host.Step(2);
        Assert.Equal((ETaskState.Interrupt, 1, 1), (task.State, continued, returned));
        Assert.Same(task, Tasks.CurInteractTask);
        Assert.Equal(0, Profile.totalExp); // leaving gives nothing

        _f.Gui.ClosePanel(UIPanelID.KeepFit, EUIpanelCloseType.Dispose);
        Open(); // started again: paid again, opened from its first panel
        Assert.Equal((ETaskState.Executing, 6), (task.State, Profile.vatality));
    }

    [Fact]
    public void AFinishedTaskAwardsOneAchievementAndAPointReturnsToTheSceneAndSaves()
    {
        var task = FirstTask();
        var record = Open();
        record.KeepFitFinishHandle!();
        _f.Host.Step();
        Assert.Equal(ETaskState.Finish, task.State);
        var continued = 0;
        record.BtnBackHandle!(() => continued++); // a leave after the finish changes nothing
        _f.Host.Step(2);
        Assert.Equal((ETaskState.Finish, 0), (task.State, continued));

        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.GetReward) is not null, 200));
        var reward = (UIGetReward)_f.Gui.GetExistedPanel(UIPanelID.GetReward)!;
        Assert.Single(Profile.unlockedRewards);
        Assert.Equal((reward.WinData!.AchievementID, true), (Profile.unlockedRewards[0], reward.WinData.IfShowSahua));
        Assert.Equal((1, 1), (Profile.exp, Profile.totalExp));
        Assert.True(reward.SceneObject.Find("reward/chenggong")!.ActiveSelf);

        _f.Host.StepSeconds(3.8f);
        ShellFixture.Click(reward, UIGetReward.BACK_PATH); // before 4 s the button does nothing
        _f.Host.Step();
        Assert.True(reward.Alive());
        _f.Host.StepSeconds(0.3f);
        ShellFixture.Click(reward, UIGetReward.BACK_PATH);
        _f.Host.Step();
        Assert.False(reward.Alive());

        // a page whose rows are not in these tables is silent: it closes a second later and the loop goes on
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.FireKnowledge) is not null, 10));
        // the loop waits for the page: no loading screen and the task still current while it is open
        var page = _f.Gui.GetExistedPanel(UIPanelID.FireKnowledge)!;
        for (var frames = 0; page.Alive() && frames < 120; frames++)
        {
            Assert.False(UILoading.IsUp);
            Assert.Same(task, Tasks.CurInteractTask);
            _f.Host.Step();
        }
        Assert.False(page.Alive());
        Assert.True(_f.Host.StepUntil(() => Tasks.CurInteractTask is null, 400));
        Assert.Contains(_f.Log, l => l.Message == "UIFireKnowledge: the page is read");
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.LevelUp));
        Assert.Equal(UIPanelID.VunuInteract, _f.Gui.CurShowPanelID);
        var stored = ShellFixture.Stored();
        Assert.Equal((1, 1, 1), (stored.TotalTaskNum, stored.CurLvTaskNum, stored.UnlockedAchievements.Length));

        // the next cycle draws a new task after a new wait
        Assert.True(_f.Host.StepUntil(() => Tasks.CurInteractTask is not null, 300));
        Assert.Equal(2, Tasks.CurInteractTask!.TaskID);
    }

    [Fact]
    public void WithEveryAchievementWonALevelChangeShowsTheLevelUpPopupBeforeSaving()
    {
        FirstTask(new PlayerSaveData
        {
            LevelId = 1, CurLvTaskNum = 2, Vatality = 10, UnlockedAchievements = new[] { 1, 2, 3, 4 },
            SaveTime = "2026-06-01 10:00:00", dayTime = 1, FileVersion = 1, enterGameTimes = 1,
        });
        Open().KeepFitFinishHandle!();
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.LevelUp) is not null, 600));
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.GetReward));
        Assert.Equal((2, 0), (Profile.levelId, Profile.exp));
        var popup = (UILevelUp)_f.Gui.GetExistedPanel(UIPanelID.LevelUp)!;
        Assert.Equal(2, popup.LevelCfg!.id);
        Assert.True(popup.SceneObject.Find("root/effect")!.ActiveSelf);

        _f.Host.StepSeconds(1.5f);
        ShellFixture.Click(popup, UILevelUp.BG_PATH); // too early: nothing
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(3, popup.process);
        ShellFixture.Click(popup, UILevelUp.BG_PATH);
        _f.Host.StepSeconds(0.5f);
        Assert.True(popup.Alive()); // still flying to the level badge
        Assert.NotNull(Tasks.CurInteractTask);
        _f.Host.StepSeconds(0.7f);
        Assert.False(popup.Alive());
        Assert.Null(Tasks.CurInteractTask);
        Assert.Equal(2, ShellFixture.Stored().LevelId);
        Assert.Contains("玩家等级Lv2", File.ReadAllText(LocalAnalyticsService.FilePath));
    }
}
