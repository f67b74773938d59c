using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>An animation that reacts to its unit being picked up and put down, and draws the unit.</summary>
public interface IDraggerAnimator
{
    VunuDraggerDecorator Unit { get; }
    EDraggerAnimatorType DAnimatorType { get; }
    Transform? ViewRoot { get; }
    void OnBeginDragAnimator();
    void OnDrggingAnimator();
    void OnEndDragAnimator();
}
