namespace Game.Scene;

/// <summary>A custom layer with no behaviour.</summary>
public sealed class VunuCustomDefault : VunuCustomDecoratorBase
{
    public VunuCustomDefault(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }
}
