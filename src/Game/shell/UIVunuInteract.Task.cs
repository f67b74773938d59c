using Engine;

namespace Game.Shell;

/// <summary>The task alert.</summary>
public partial class UIVunuInteract
{
    private void InitTasks() => Log.Error("UIVunuInteract: no task module; the task alert stays quiet");

    private void UpdateTaskState(CEvent e) { }

    private void BtnAlertHandle() { }

    private void BtnAlertBgHandle() { }
}
