namespace Game.MiniGames;

/// <summary>What the water-rescue panel is opened with.</summary>
public sealed class DSaveFromWater
{
    public Action<Action?>? BtnBackHandle;
    public Action? SaveFromWaterFinishHandle;
}
