using System.Collections;
using Engine;
using Game.Core;
using Game.Services;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>
/// The current task of the task loop: its row, its state and the routine that opens its mini-game
/// when the player starts it.
/// </summary>
public sealed class TaskData : IDisposable
{
    public taskItem? TaskCfg { get; }
    public ETaskState State { get; private set; }
    public ETaskType TaskType;
    /// <summary>Step of the task routine: 0 open, 1 running, 2 finished.</summary>
    public int process;
    private Routine? _routine;
    private Routine? _interstitial;

    public int TaskID { get; }

    public TaskData(int id)
    {
        TaskID = id;
        TaskCfg = DataManager.Instance.GetTaskItemByID(id);
        State = ETaskState.NotStart;
        TaskType = (ETaskType)(TaskCfg?.taskType ?? 0);
    }

    /// <summary>
    /// Opens the task's mini-game unless it runs or is finished. True only when the task really started:
    /// a kind without an opener, a mini-game panel that is not there, or a refused loading screen leaves
    /// it as it was, so nothing is to be paid for it.
    /// </summary>
    public bool StartTask()
    {
        if (State is ETaskState.Executing or ETaskState.Finish) return false;
        if (TaskCfg is null) return false; // the row lookup has already named the missing row
        var opener = TaskManager.OpenerOf(TaskType);
        if (opener is null)
        {
            Log.Error($"task {TaskID}: the kind {TaskType} opens nothing; the task stays unstarted");
            return false;
        }
        // a chain that cannot show one of its stages would end up waiting for a panel that never comes
        var gui = GameCore.Instance?.Modules?.GuiModule;
        var missing = TaskManager.PanelsOf(TaskType).Where(p => gui?.PanelTypeOf(p) is null).Select(p => (UIPanelID?)p).FirstOrDefault();
        if (gui is null || missing is not null)
        {
            Log.Error($"task {TaskID}: the mini-game panel {missing ?? TaskManager.FirstPanelOf(TaskType)} is not there; the task stays unstarted");
            return false;
        }
        foreach (var panel in TaskManager.PanelsOf(TaskType))
        {
            if (gui.TemplateOf(panel) is not null) continue;
            var path = gui.PanelPathDict.TryGetValue(panel, out var p) ? $"{p.key}|{p.value}" : "(none)";
            Log.Error($"task {TaskID}: the template {path} of the mini-game panel {panel} is missing; the task stays unstarted");
            return false;
        }
        if (MissingAssetRow() is { } row)
        {
            Log.Error($"task {TaskID}: {row}; the task stays unstarted");
            return false;
        }
        // a row the stages cannot be played from is damaged content: named on the message screen, never a dead alert
        if (TaskManager.StageRowFault(TaskType) is var (table, rowId, why))
        {
            var key = rowId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (why is not null) Log.Error($"task {TaskID}: the {table} row {key} {why}; the task stays unstarted");
            ContentFaultScreen.Show(DataManager.FileOf(table), $"row {key} {why ?? "is missing"}");
            return false;
        }
        BehaviourHelper.StopRoutine(_routine);
        process = 0;
        // The routine's first step runs here: the opener has been called when StartRoutine returns.
        _routine = BehaviourHelper.StartRoutine(Run(opener));
        return State == ETaskState.Executing;
    }

    /// <summary>
    /// What is missing of the dbAssets rows the mini-game needs (the row, or the template it names), named on the
    /// message screen too; none when all are there.
    /// </summary>
    private string? MissingAssetRow()
    {
        var table = DataManager.Instance.p_dbAssets.Dict;
        foreach (var id in TaskManager.AssetRowsOf(TaskType))
        {
            if (!table.TryGetValue(id, out var row))
            {
                ContentFaultScreen.Show(DataManager.FileOf("dbAssets"), $"row {id} is missing");
                return $"the dbAssets row {id} of its mini-game is missing";
            }
            if (!Assets.TrySplitRef(row.assetPath, out var bundle, out var asset) || Assets.TryLoad<Template>(bundle, asset) is null)
            {
                ContentFaultScreen.ShowMissingTemplate(row.assetPath, "dbAssets", id, "assetPath");
                return $"the template \"{row.assetPath}\" of the dbAssets row {id} is missing";
            }
        }
        return null;
    }

    private IEnumerator Run(TaskManager.Opener opener)
    {
        process = 1;
        if (!opener(() => process = 2, Leave))
        {
            Log.Error($"task {TaskID}: its mini-game could not be opened; the task stays as it was");
            _routine = null;
            yield break;
        }
        State = ETaskState.Executing;
        while (true)
        {
            if (process == 2)
            {
                State = ETaskState.Finish;
                _routine = null;
                yield break;
            }
            if (State == ETaskState.Interrupt)
            {
                _routine = null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The player left the mini-game: the task stays current, and the way back may pass an interstitial.</summary>
    private void Leave(Action? continuation)
    {
        if (State == ETaskState.Finish) return;
        State = ETaskState.Interrupt;
        BehaviourHelper.StopRoutine(_interstitial);
        _interstitial = BehaviourHelper.StartRoutine(Interstitial(() =>
        {
            continuation?.Invoke();
            TaskManager.PlayCurrentSceneBgm();
            GameEventDispatcher.Instance?.Raise(GameEvents.TASK_RETURN_TO_SCENE);
        }));
    }

    private static IEnumerator Interstitial(Action followUp)
    {
        var closed = false;
        var ad = GameCore.Instance?.Modules?.AdsModule?.RequestAd(AdsModule.EAdType.Interstitial);
        if (ad?.InterstitialAd is { } shown && ad.AdType == AdsModule.EAdType.Interstitial)
        {
            shown.OnAdClosed += (_, _) => closed = true;
            ad.ShowAds();
            while (!closed) yield return null;
        }
        followUp();
    }

    /// <summary>Stops the task routine; called when the loop clears a finished task.</summary>
    public void Dispose()
    {
        BehaviourHelper.StopRoutine(_routine);
        _routine = null;
    }
}
