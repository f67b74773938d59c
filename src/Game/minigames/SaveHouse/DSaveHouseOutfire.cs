namespace Game.MiniGames;

/// <summary>What the fire-fighting stage of the house-fire task is opened with.</summary>
public sealed class DSaveHouseOutfire
{
    /// <summary>Row of the saveHouseOutfire table: the stage.</summary>
    public int OutfireId;
    public Action? FinishHandle;
    public Action? BtnBackHandle;
}
