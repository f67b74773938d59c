using Engine;
using Game.Core;
using Game.Services;

namespace Game.Shell;

/// <summary>The task alert: lit while a new task waits; a press starts it, every second press after an interstitial.</summary>
public partial class UIVunuInteract
{
    /// <summary>The tip bubble of the alert shows on the first task of the run only.</summary>
    private bool ifFirstShowTask = true;

    private static void InitTasks() => TaskManager.Instance.Init();

    private void UpdateTaskState()
    {
        var task = TaskManager.Instance.CurInteractTask;
        var active = task is not null && task.State == ETaskState.NotStart;
        go_alertMask?.SetActive(active);
        anim_light?.SetTrigger(active ? LIGHT_FLASH_TRIGGER : LIGHT_IDLE_TRIGGER);
        go_tip?.SetActive(active && ifFirstShowTask);
        ifFirstShowTask = false;
        if (active) PlaySound(newtaskAudioId);
    }

    private void CountTaskButtonPress()
    {
        TaskBtnClickTimes++;
        Modules?.AnalyticsModule?.LogTaskBtnTimes(TaskBtnClickTimes);
    }

    private void BtnAlertBgHandle()
    {
        if (Covered) return;
        CountTaskButtonPress();
        if (TaskManager.Instance.CurInteractTask is not null) return;
        if (DataManager.Instance.GetLocalizationTextItemByID(NO_TASK_TEXT_ID) is { } text) UITips.ShowTips(text.Text(F_languageKey));
        PlaySound(notaskAudioId);
    }

    private void BtnAlertHandle()
    {
        if (!ifTaskEnterValid || Covered) return;
        CountTaskButtonPress();
        var task = TaskManager.Instance.CurInteractTask;
        if (task is null) return;
        var cost = task.TaskCfg?.vatalityCost ?? 0;
        if ((PlayerManager.Instance.playerData?.vatality ?? 0) < cost)
        {
            Log.Error("体力不足了");
            PlaySound(NO_VATALITY_AUDIO_ID);
            return;
        }
        // the vitality is charged by the task module once the task has really started
        GameEventDispatcher.Instance?.Raise(GameEvents.SCENE_GO_TO_TASK);
        go_tip?.SetActive(false);
        ifBtnSwitchValid = true;
        BtnAlertClickTimes++;
        if (Modules?.AdsModule?.ifAudit == true || BtnAlertClickTimes % 2 == 1)
        {
            TaskManager.Instance.TryStartCurrentTask();
            return;
        }
        Log.Error("请求插屏");
        StopGate(ref gateRoutine);
        gateRoutine = StartGate(() =>
        {
            if (!Covered) TaskManager.Instance.TryStartCurrentTask();
        });
    }
}
