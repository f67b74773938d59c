namespace Game.Behaviours;

/// <summary>A tap a water container fills under while it runs.</summary>
public interface IWaterTap
{
    bool IsRunning { get; }
}
