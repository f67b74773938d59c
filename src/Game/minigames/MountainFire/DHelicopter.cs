namespace Game.MiniGames;

/// <summary>What the helicopter stage of the mountain-fire task is opened with.</summary>
public sealed class DHelicopter
{
    public DHelicopter(Action? finishHandle) => FinishHandle = finishHandle;

    public Action? FinishHandle { get; }
}
