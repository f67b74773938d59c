using Game.Scene;

namespace Game.Behaviours;

/// <summary>A layer that keeps other units: the units held or caught, by unit index.</summary>
public interface IVunuContainer
{
    Dictionary<VunuIndex, IVunuUnit> ContainedUnits { get; }
}
