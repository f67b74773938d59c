namespace Game.MiniGames;

/// <summary>What the tidy-up panel is opened with.</summary>
public sealed class DReorganize
{
    public Action<Action?>? BtnBackHandle;
    public Action? FinishHandle;
}
