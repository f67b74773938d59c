using Game.Scene;

namespace Game.Behaviours;

/// <summary>What a holder reads of a unit that lands on it.</summary>
public interface IVunuPlacer
{
    EPlacerType PlacerType { get; }
    IVunuHolder? PlacerHolder { get; }
    int CurHoldedId { get; set; }
}
