namespace Game.Shell;

/// <summary>What the mini-games tell the task manager about a task kind's stages.</summary>
public interface ITaskStages
{
    /// <summary>The dbAssets rows a kind's mini-game makes its figures from.</summary>
    IReadOnlyList<int> AssetRowsOf(ETaskType type);

    /// <summary>
    /// The table row a kind's stages read that cannot be played, with why (none when it is missing and a lookup has
    /// named it in the log); null when they can be played.
    /// </summary>
    (string Table, int Row, string? Why)? StageRowFault(ETaskType type);

    /// <summary>The record of the fire-safety page shown after a task, calling <paramref name="finish"/> when it is done.</summary>
    object FireKnowledgePage(Action finish);
}
