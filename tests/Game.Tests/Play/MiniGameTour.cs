using System.Globalization;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.MiniGames;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Play;

/// <summary>
/// Walks the real game over the real scenes through the ten task mini-games, stage by stage: a task of the
/// kind asked for is drawn by the task loop, started as the alert starts it, and moved on to the stage asked
/// for by calling the finish handles of the stages before it. Every wait is counted in frames; one that runs
/// out throws, naming what never came.
/// </summary>
internal sealed class MiniGameTour
{
    public static readonly ETaskType[] Tasks =
    {
        ETaskType.Wash_Car, ETaskType.Reorganize, ETaskType.KeepFit, ETaskType.SaveAnimals, ETaskType.SavePeopleFromWater,
        ETaskType.SaveHouse1, ETaskType.SaveHouse2, ETaskType.SaveHouse3, ETaskType.PutOutMountainFire1, ETaskType.PutOutMountainFire2,
    };

    /// <summary>The town's seven scenes, the headquarters first.</summary>
    public static readonly int[] TownScenes = { 11, 12, 13, 14, 15, 16, 17 };

    /// <summary>Frames a stage, a loading screen or a finished task's hand-back may take before it counts as stuck.</summary>
    public const int STUCK_FRAMES = 60 * 60;

    private readonly InteractFixture _f;

    public MiniGameTour(InteractFixture f)
    {
        _f = f;
        var tables = DataManager.Instance;
        // tasks come at once, and every achievement is won so no reward popup waits for a tap
        tables.p_constant.Dict[TaskManager.TASK_REFRESH_CONSTANT].strVal = "0;0";
        var won = PlayerManager.Instance.playerData!.unlockedRewards;
        foreach (var id in tables.p_achievement.Dict.Keys) if (!won.Contains(id)) won.Add(id);
        TaskManager.Instance.Dispose();
    }

    private GUIModule Gui => _f.Modules.GuiModule!;
    private HeadlessHost Host => _f.Host;
    private static TaskManager Loop => TaskManager.Instance;

    /// <summary>Every stage of every task: the task and the index of the stage's panel in its chain.</summary>
    public static IEnumerable<(ETaskType Task, int Stage)> AllStages() =>
        Tasks.SelectMany(t => TaskManager.PanelsOf(t).Select((_, i) => (t, i)));

    public static string Name(ETaskType task, int stage) =>
        task + " stage " + (stage + 1).ToString(CultureInfo.InvariantCulture) + " (" + TaskManager.PanelsOf(task)[stage] + ")";

    /// <summary>True while a panel other than the in-scene interface, or a dialog, is over the scene.</summary>
    public bool SceneCovered => Gui.CurShowPanelID != UIPanelID.VunuInteract || MyAlert.Showing is not null;

    /// <summary>The stage of the current task now shown on top, or -1.</summary>
    private int ShownStage(TaskData task) => Array.IndexOf(TaskManager.PanelsOf(task.TaskType), Gui.CurShowPanelID);

    /// <summary>Brings the game to a stage of a task of this kind and returns its panel.</summary>
    public UIBase Reach(ETaskType type, int stage)
    {
        var panelId = TaskManager.PanelsOf(type)[stage];
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var task = CurrentTask(type);
            if (task.State != ETaskState.Executing) Start(task);
            // the stages before the one asked for are finished as the child would finish them
            while (true)
            {
                WaitFor(() => ShownStage(task) >= 0 || task.State != ETaskState.Executing, "a stage of " + type);
                if (task.State != ETaskState.Executing) break;
                var shown = ShownStage(task);
                if (shown == stage) return Gui.GetExistedPanel(panelId)!;
                if (shown > stage) { FinishTask(task); break; }
                Finish(Gui.GetExistedPanel(TaskManager.PanelsOf(type)[shown])!);
                WaitFor(() => ShownStage(task) != shown || task.State != ETaskState.Executing, Name(type, shown) + " to hand on");
            }
        }
        throw new InvalidOperationException(Name(type, stage) + " was not reached");
    }

    /// <summary>The current task, once it is of this kind: a task of another kind is played to its end first.</summary>
    private TaskData CurrentTask(ETaskType type)
    {
        foreach (var level in DataManager.Instance.p_level.Dict.Values) level.taskRate = new List<string> { ((int)type).ToString(CultureInfo.InvariantCulture) + ";10" };
        Loop.Init();
        if (Loop.CurInteractTask is { State: ETaskState.Executing } running && running.TaskType == type) return running;
        BackToScene();
        var task = WaitFor(() => Loop.CurInteractTask is { State: not ETaskState.Finish } t ? t : null, "a task to be drawn");
        if (task.TaskType == type) return task;
        FinishTask(task);
        return WaitFor(() => Loop.CurInteractTask is { TaskType: var t } && t == type ? Loop.CurInteractTask : null, "a task of " + type);
    }

    /// <summary>Ends a task through its finish handles, stage after stage, and waits until the loop has handed back to the scene.</summary>
    public void FinishTask(TaskData task)
    {
        while (task.State != ETaskState.Finish)
        {
            if (task.State != ETaskState.Executing)
            {
                Start(task);
                continue;
            }
            WaitFor(() => ShownStage(task) >= 0 || task.State != ETaskState.Executing, "a stage of " + task.TaskType);
            if (task.State != ETaskState.Executing) continue;
            var shown = ShownStage(task);
            Finish(Gui.GetExistedPanel(TaskManager.PanelsOf(task.TaskType)[shown])!);
            WaitFor(() => ShownStage(task) != shown || task.State != ETaskState.Executing, Name(task.TaskType, shown) + " to hand on");
        }
        WaitFor(() => !ReferenceEquals(Loop.CurInteractTask, task) && InScene, "the finished " + task.TaskType + " to hand back");
    }

    /// <summary>Starts a task as the alert does, with the vitality it costs, and waits for its first panel.</summary>
    private void Start(TaskData task)
    {
        BackToScene();
        PlayerManager.Instance.playerData!.vatality = 10;
        if (!Loop.TryStartCurrentTask()) throw new InvalidOperationException(task.TaskType + " did not start");
    }

    /// <summary>
    /// The in-scene interface on top with nothing on its way: no dialog or placeholder ad, no task running or
    /// handing back (a task left by Back may still have its loading screen to come).
    /// </summary>
    public bool InScene =>
        Gui.CurShowPanelID == UIPanelID.VunuInteract && MyAlert.Showing is null && LocalAdsService.Current.Showing is null &&
        Loop.CurInteractTask is not { State: ETaskState.Executing or ETaskState.Finish };

    /// <summary>Puts the town in a scene with the in-scene interface on top; its back button then leads somewhere.</summary>
    public void TownTo(int sceneId)
    {
        BackToScene();
        var m = VunuInteractManager.Instance;
        if (m.CurScene?.VunuSceneCfg.id != sceneId) m.ChangeToScene(sceneId);
        WaitFor(() => m.CurScene?.VunuSceneCfg.id == sceneId, "the town's scene " + sceneId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Answers a dialog, closes a popup or the world map, plays a running task to its end, and waits for <see cref="InScene"/>.</summary>
    public void BackToScene()
    {
        for (var i = 0; i < STUCK_FRAMES; i++)
        {
            Answer();
            if (InScene) return;
            var top = Gui.CurShowPanelID;
            if (Loop.CurInteractTask is { State: ETaskState.Executing } running) { FinishTask(running); continue; }
            if (top is UIPanelID.World or UIPanelID.Tip or UIPanelID.Repair) Gui.ClosePanel(top, EUIpanelCloseType.Dispose);
            else if (top is UIPanelID.Init or UIPanelID.Invalid) Gui.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
            Host.Step();
        }
        throw new InvalidOperationException("the in-scene interface did not come back over " + Gui.CurShowPanelID);
    }

    /// <summary>Answers what waits for a grown-up's tap: a dialog, the level-up popup once it takes a tap.</summary>
    private void Answer()
    {
        MyAlert.Showing?.Tap(0);
        if (Gui.GetExistedPanel(UIPanelID.LevelUp) is UILevelUp { ifCloseValid: true, process: 3 } up) up.process = 4;
    }

    /// <summary>Calls a stage's finish handle, as the stage does when the child has done it.</summary>
    public static void Finish(UIBase panel)
    {
        var record = panel.GetType().GetField("WinData")?.GetValue(panel);
        var finish = record switch
        {
            DCarWash d => d.WashCarFinishHandle,
            DReorganize d => d.FinishHandle,
            DKeepFit d => d.KeepFitFinishHandle,
            DSaveAnimals d => d.SaveAnimalsFinishHandle,
            DSaveFromWater d => d.SaveFromWaterFinishHandle,
            DSaveHouse d => d.PutUpFinishHandle,
            DSaveHouseFireTruck d => d.FinishHandle,
            DSaveHouseOutfire d => d.FinishHandle,
            DHelicopter d => d.FinishHandle,
            DMountainFire d => d.FinishHandle,
            _ => null,
        };
        (finish ?? throw new InvalidOperationException(panel.WindowID + " has no finish handle")).Invoke();
    }

    private T WaitFor<T>(Func<T?> what, string name) where T : class
    {
        for (var i = 0; i < STUCK_FRAMES; i++)
        {
            if (what() is { } v) return v;
            Answer();
            Host.Step();
        }
        throw new InvalidOperationException(name + " did not come in " + STUCK_FRAMES.ToString(CultureInfo.InvariantCulture) + " frames (on top: " +
                                            Gui.CurShowPanelID + ", task " + (Loop.CurInteractTask is { } t ? t.TaskType + " " + t.State : "none") +
                                            ", loop step " + Loop.LoopStep.ToString(CultureInfo.InvariantCulture) + ")");
    }

    private bool WaitFor(Func<bool> what, string name) => WaitFor(() => what() ? "" : null, name) is not null;
}
