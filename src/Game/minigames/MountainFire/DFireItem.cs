using System.Numerics;
using Game.Core;

namespace Game.MiniGames;

/// <summary>One fire of a mountain-fire stage as its row lays it out.</summary>
public sealed class DFireItem
{
    public Vector2 FirePos;
    public Vector3 FireScale;
    /// <summary>dbAssets row of the fire's effect.</summary>
    public int FireAssetID;
    /// <summary>The pump root's anchored positions that reach the fire: key the x range, value the y range.</summary>
    public DKValue<Vector2, Vector2> PutoutArea;
}
