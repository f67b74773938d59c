namespace Game.MiniGames;

/// <summary>What the mountain-fire stage is opened with.</summary>
public sealed class DMountainFire
{
    /// <summary>Row of the mountainFire table: the stage.</summary>
    public int MontainFireCfgID;
    public Action? FinishHandle;
    public Action? BtnBackHandle;
}
