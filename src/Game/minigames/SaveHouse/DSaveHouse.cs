namespace Game.MiniGames;

/// <summary>What the first stage of the house-fire and mountain-fire tasks is opened with.</summary>
public sealed class DSaveHouse
{
    public Action? BtnBackHandle;
    public Action? PutUpFinishHandle;
}
