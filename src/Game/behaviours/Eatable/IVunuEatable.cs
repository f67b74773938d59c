using Game.Scene;

namespace Game.Behaviours;

/// <summary>A food layer: what a role may put in its mouth.</summary>
public interface IVunuEatable
{
    EEatType EatType { get; set; }
}
