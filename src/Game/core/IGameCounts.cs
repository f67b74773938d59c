namespace Game.Core;

/// <summary>What the scene objects count for analytics, as the layers below the services reach it.</summary>
public interface IGameCounts
{
    /// <summary>An aeroplane was filled up.</summary>
    void AeroplaneFuelUpTimes();
}
