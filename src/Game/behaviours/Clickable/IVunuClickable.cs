using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A behaviour layer that answers taps.</summary>
public interface IVunuClickable
{
    Collider2D[] Colliders { get; set; }
    EClickableType ClickableType { get; }
    void OnClickInvoke(VunuGesture gesture);
}
