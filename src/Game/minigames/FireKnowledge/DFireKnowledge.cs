namespace Game.MiniGames;

/// <summary>What the fire-safety page is opened with; the page calls the handle exactly once.</summary>
public sealed class DFireKnowledge
{
    public Action? FinishHandle;
}
