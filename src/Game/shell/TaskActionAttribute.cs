namespace Game.Shell;

/// <summary>Names the static operation of the <see cref="TaskOpenersAttribute"/> class that opens a task kind's mini-game.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TaskActionAttribute : Attribute
{
    public TaskActionAttribute(string taskExecuteAction) => TaskExecuteAction = taskExecuteAction;

    public string TaskExecuteAction { get; }
}
