namespace Game.Holders;

/// <summary>A cone the ice-cream holder takes once it has a cream.</summary>
public interface ICreamCone
{
    bool HasCream { get; }
}
