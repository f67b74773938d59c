using System.Numerics;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The layer that carries a unit with the finger.</summary>
public interface IVunuDragger
{
    EDraggerType DraggerType { get; }
    void OnBeginDragUnit(VunuGesture gesture);
    void OnDraggingUnit(VunuGesture gesture);
    void OnEndDragUnit(VunuGesture gesture);
    Vector3 DragOffset { get; }
}
