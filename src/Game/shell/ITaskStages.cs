namespace Game.Shell;

/// <summary>What the mini-games tell the task manager about a task kind's stages.</summary>
public interface ITaskStages
{
    /// <summary>The dbAssets rows a kind's mini-game makes its figures from.</summary>
    IReadOnlyList<int> AssetRowsOf(ETaskType type);

    /// <summary>Whether the table rows a kind's stages read are there; a missing row is named by its lookup.</summary>
    bool HasStageRows(ETaskType type);

    /// <summary>Why a kind's stages cannot be played from the tables, or null when they can.</summary>
    string? StageRowFault(ETaskType type);

    /// <summary>The record of the fire-safety page shown after a task, calling <paramref name="finish"/> when it is done.</summary>
    object FireKnowledgePage(Action finish);
}
