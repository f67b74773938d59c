namespace Game.Scene;

/// <summary>A scripted scene object's controller, told apart by its kind.</summary>
public interface ICustomBehaviour
{
    ECustomType CustomType { get; }
}
