using Game.Scene;

namespace Game.Behaviours;

/// <summary>A cup the coffee bottle can fill.</summary>
public interface ICoffeeCup : IVunuUnit
{
    bool IsFull { get; }
}
