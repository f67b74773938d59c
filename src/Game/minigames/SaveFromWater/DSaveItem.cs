namespace Game.MiniGames;

/// <summary>What one swimmer of the water rescue is made from.</summary>
public sealed class DSaveItem
{
    public int DbAssetId;
}
