using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>What a placer asks of the layer it may be put on.</summary>
public interface IVunuHolder
{
    EHolderType HolderType { get; }
    TriggerShape TriggerInfo { get; }
    bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId);
    Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder);
    void RemovePlacer(VunuPlacerDecoratorBase placer);
    bool GetHolderFilterCondition(RaycastHit2D hit);
}
