using System.Collections;
using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Services;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>
/// The endless cycle of tasks: after a random wait a task is drawn for the player's level; once the
/// player has finished it the loop praises, awards an achievement, shows a fire-safety page, returns to
/// the scene through the loading screen, shows the level-up popup when the level changed and saves.
/// </summary>
public sealed partial class TaskManager : Singleton<TaskManager>
{
    public const int TASK_REFRESH_CONSTANT = 1007;
    public const float TASK_FINISH_WAIT_TIME = 1.0f;
    public const int RETURN_TO_SCENE_VOICE = 1137;

    public constantItem? TaskRefreshCfg { get; }
    /// <summary>key: shortest wait in seconds; value: longest wait.</summary>
    public DKValue<float, float> TaskRefreshRange { get; }
    private Routine? _loop;
    public float WaitTime { get; private set; }
    public TaskData? CurInteractTask { get; private set; }
    public readonly int[] RandomPraiseAudios = { 1119, 1120 };
    /// <summary>Tasks drawn at each level in this run, in drawing order.</summary>
    public readonly Dictionary<int, List<int>> LevelTaskDict = new();
    /// <summary>Every task id drawn in this run, without repeats.</summary>
    public readonly List<int> FinishedTaskList = new();

    /// <summary>Step of the loop routine; the callbacks it hands out move it on.</summary>
    public int LoopStep { get; private set; }

    public TaskManager()
    {
        TaskRefreshCfg = DataManager.Instance.GetConstantItemByID(TASK_REFRESH_CONSTANT);
        var parts = (TaskRefreshCfg?.strVal ?? string.Empty).Split(';');
        if (parts.Length >= 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var min)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var max))
            TaskRefreshRange = new DKValue<float, float>(min, max);
        else Log.Error($"TaskManager: the task wait \"{TaskRefreshCfg?.strVal}\" is not two numbers joined by ';'; tasks come at once");
    }

    private static GUIModule? Gui => GameCore.Instance?.Modules?.GuiModule;

    internal static void PlayCurrentSceneBgm() => VunuInteractManager.PlayCurrentSceneBgm();

    /// <summary>Starts the task loop. Runs once.</summary>
    public void Init()
    {
        if (_loop is not null) return;
        _loop = BehaviourHelper.StartRoutine(Loop());
    }

    /// <summary>
    /// Starts the current task and, only when it really starts, charges its vitality cost (event 2).
    /// False when there is no task or it did not start.
    /// </summary>
    public bool TryStartCurrentTask()
    {
        var task = CurInteractTask;
        if (task is null || !task.StartTask()) return false;
        GameEventDispatcher.Instance?.Raise(GameEvents.VATALITY_UPDATE, -(task.TaskCfg?.vatalityCost ?? 0));
        return true;
    }

    private IEnumerator Loop()
    {
        var levelBefore = PlayerManager.Instance.playerData?.levelId ?? 0;
        var waitStart = 0f;
        var voiceEnded = 0f;
        LoopStep = 1;
        while (true)
        {
            var waiting = false;
            while (!waiting)
            {
                switch (LoopStep)
                {
                    case 1:
                        WaitTime = Rng.Range(TaskRefreshRange.key, TaskRefreshRange.value);
                        waitStart = Time.RealtimeSinceStartup;
                        LoopStep = 2;
                        break;
                    case 2:
                        if (CurInteractTask is not null)
                        {
                            if (CurInteractTask.State == ETaskState.Finish) LoopStep = 8;
                            else waiting = true;
                        }
                        else if (Time.RealtimeSinceStartup - waitStart >= WaitTime)
                        {
                            waitStart = Time.RealtimeSinceStartup;
                            CurInteractTask = GetRandomTask(PlayerManager.Instance.playerData?.levelId ?? 0);
                            GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_TASK_STATE);
                        }
                        else waiting = true;
                        break;
                    case 8:
                        LoopStep = 9;
                        ShellAudio.PlayVoice(RandomPraiseAudios[Rng.Range(0, RandomPraiseAudios.Length)], () =>
                        {
                            voiceEnded = Time.RealtimeSinceStartup;
                            LoopStep = 10;
                        });
                        break;
                    case 10:
                        if (Time.RealtimeSinceStartup - voiceEnded >= TASK_FINISH_WAIT_TIME) LoopStep = 11;
                        else waiting = true;
                        break;
                    case 11:
                        Award();
                        break;
                    case 5:
                        LoopStep = 6;
                        if (Stages?.FireKnowledgePage(() => LoopStep = 7) is not { } page || Gui?.ShowPanel(UIPanelID.FireKnowledge, new[] { page }) is null)
                        {
                            Log.Error("TaskManager: no fire-safety page to show; going on");
                            LoopStep = 7;
                        }
                        break;
                    case 7:
                        if (UILoading.FakeLoad(ReturnToScene)) LoopStep = 12;
                        else waiting = true; // the loading screen that is up ends first; try again next frame
                        break;
                    case 13:
                        var level = PlayerManager.Instance.playerData?.levelId ?? 0;
                        if (level == levelBefore)
                        {
                            LoopStep = 15;
                            break;
                        }
                        levelBefore = level;
                        GameCore.Instance?.Modules?.AnalyticsModule?.SetUserLevel();
                        LoopStep = 14;
                        if (Gui?.ShowPanel(UIPanelID.LevelUp, new object[] { new UILevelUp.DLevelUp(level, () => LoopStep = 15) }) is null)
                        {
                            Log.Error("TaskManager: the level-up popup could not be shown; going on");
                            LoopStep = 15;
                        }
                        break;
                    case 15:
                        CurInteractTask?.Dispose();
                        CurInteractTask = null;
                        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_TASK_STATE);
                        PlayerManager.Instance.Save2Local();
                        LoopStep = 1;
                        break;
                    default: // 4, 6, 9, 12, 14: a popup, page, voice or the loading screen moves the loop on
                        waiting = true;
                        break;
                }
            }
            yield return null;
        }
    }

    /// <summary>One finished task: an achievement not yet won (while any remain) with its popup, and the experience point.</summary>
    private void Award()
    {
        LoopStep = 4;
        var task = CurInteractTask?.TaskCfg;
        var won = PlayerManager.Instance.playerData?.unlockedRewards ?? new List<int>();
        var left = DataManager.Instance.p_achievement.Dict.Keys.Where(id => !won.Contains(id)).ToList();
        if (left.Count == 0)
        {
            GameEventDispatcher.Instance?.Raise(GameEvents.NEW_MISSION_ACOMPLISH, task);
            LoopStep = 5;
            return;
        }
        var id = left[Rng.Range(0, left.Count)];
        var popup = Gui?.ShowPanel(UIPanelID.GetReward, new object[]
        {
            new UIGetReward.DGetReward { AchievementID = id, BackBtnHandle = () => LoopStep = 5, IfShowSahua = true },
        });
        GameEventDispatcher.Instance?.Raise(GameEvents.GET_NEW_ACHIEVEMENT, id);
        GameEventDispatcher.Instance?.Raise(GameEvents.NEW_MISSION_ACOMPLISH, task);
        if (popup is null)
        {
            Log.Error("TaskManager: the reward popup could not be shown; going on");
            LoopStep = 5;
        }
    }

    private void ReturnToScene()
    {
        Gui?.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
        PlayCurrentSceneBgm();
        ShellAudio.PlayVoice(RETURN_TO_SCENE_VOICE);
        GameEventDispatcher.Instance?.Raise(GameEvents.TASK_RETURN_TO_SCENE);
        LoopStep = 13;
    }

    /// <summary>
    /// Draws a task for a level: every task of the level once per run first (never-drawn ids first,
    /// higher ids first), then by weight. Nothing when the level has nothing to draw.
    /// </summary>
    public TaskData? GetRandomTask(int lvl)
    {
        var entries = new List<(int Sum, int Id)>();
        var sum = 0;
        foreach (var cell in DataManager.Instance.GetLevelItemByID(lvl)?.taskRate ?? new List<string>())
        {
            var parts = cell.Split(';');
            if (parts.Length < 2
                || !int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var taskId)
                || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var weight))
            {
                Log.Error($"level {lvl}: task entry \"{cell}\" is not a task id and a weight joined by ';'; skipped");
                continue;
            }
            sum += weight;
            entries.Add((sum, taskId));
        }
        var drawn = LevelTaskDict.TryGetValue(lvl, out var list) ? list.Count : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"task draw at level {lvl}: {drawn} drawn of {entries.Count}"));
        int chosen;
        if (drawn < entries.Count)
        {
            if (list is null) LevelTaskDict[lvl] = list = new List<int>();
            // OrderBy is stable: among equals the list order stays.
            chosen = entries.Where(e => !list.Contains(e.Id))
                .OrderBy(e => FinishedTaskList.Contains(e.Id) ? 1 : 0).ThenByDescending(e => e.Id)
                .Select(e => e.Id).FirstOrDefault();
            if (!list.Contains(chosen)) list.Add(chosen);
        }
        else
        {
            chosen = 0;
            if (entries.Count > 0)
            {
                // Drawn from the first entry's running sum, not from 1, as the game always has.
                var r = Rng.Range(entries[0].Sum, sum + 1);
                for (var i = entries.Count - 1; i >= 0; i--)
                {
                    if (entries[i].Sum < r) break;
                    chosen = entries[i].Id;
                }
            }
        }
        if (!FinishedTaskList.Contains(chosen)) FinishedTaskList.Add(chosen);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"task drawn: {chosen}"));
        return chosen == 0 ? null : new TaskData(chosen);
    }

    /// <summary>Stops the loop and forgets the singleton.</summary>
    public override void Dispose()
    {
        BehaviourHelper.StopRoutine(_loop);
        _loop = null;
        ResetInstance();
    }
}
