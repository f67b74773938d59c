namespace Game.Shell;

/// <summary>Marks the one class that holds the openers the task kinds name, and answers <see cref="ITaskStages"/>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TaskOpenersAttribute : Attribute;
