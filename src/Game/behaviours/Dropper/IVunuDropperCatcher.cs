using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A floor, shelf or table area that released units fall onto.</summary>
public interface IVunuDropperCatcher : IVunuContainer
{
    EDropperCatcherType DCatcherType { get; }
    PolygonCollider2D? DropperHolderArea { get; }
    void SetDropperOnCatcher(IVunuDropper? dropper, bool ifOrder);
    void RemoveDropperFromCatcher(IVunuDropper? dropper, Transform? rootCheck);
    System.Numerics.Vector3 GetTheLatestPointByDropper(System.Numerics.Vector3 dropPos);
}
