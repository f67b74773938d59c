using Engine;

namespace Game.Behaviours;

/// <summary>The ice-cream stand a cone is dipped into: which cream each of its tubs gives.</summary>
public interface IIcecreamStand
{
    /// <summary>The cream of the tub whose collider is <paramref name="tub"/>; null when it is not one of its tubs.</summary>
    int? CreamOf(Collider2D tub);
}
