using Game.Scene;

namespace Game.Behaviours;

/// <summary>A layer that decides what becomes of a used-up unit.</summary>
public interface IVunuRollback
{
    ERollbackType RollbackType { get; set; }
}
