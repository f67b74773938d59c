using Engine;

namespace App;

/// <summary>
/// Once the tables are in, every level draws only this task and the loop draws it two seconds after the
/// in-scene interface is up. A task the table does not hold ends the run: <see cref="Error"/> names it and the
/// application quits.
/// </summary>
internal sealed class TaskAtStart
{
    public int TaskId { get; }
    /// <summary>Why the task cannot be offered; null while it is pending or once it is offered.</summary>
    public string? Error { get; private set; }

    public TaskAtStart(int taskId) => TaskId = taskId;

    public void Attach(World world)
    {
        void Check()
        {
            if (Game.Core.GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded != true) return;
            world.FrameEnded -= Check;
            var tables = Game.Core.DataManager.Instance;
            var id = TaskId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!tables.p_task.Dict.ContainsKey(TaskId))
            {
                Error = "--task " + id + ": the game has no task with this id";
                Application.Quit();
                return;
            }
            if (tables.GetConstantItemByID(Game.Shell.TaskManager.TASK_REFRESH_CONSTANT) is { } wait) wait.strVal = "2;2";
            var only = new List<string> { id + ";1" };
            foreach (var level in tables.p_level.Dict.Values) level.taskRate = only;
        }
        world.FrameEnded += Check;
    }
}
