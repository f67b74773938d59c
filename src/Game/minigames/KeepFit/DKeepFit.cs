namespace Game.MiniGames;

/// <summary>What the keep-fit panel is opened with.</summary>
public sealed class DKeepFit
{
    public Action<Action?>? BtnBackHandle;
    public Action? KeepFitFinishHandle;
}
