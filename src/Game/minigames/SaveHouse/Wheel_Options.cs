namespace Game.MiniGames;

/// <summary>Suspension and wheel-body settings of a <see cref="SimpleControlVehicle"/>.</summary>
public sealed class Wheel_Options
{
    public float dampingRatio = 0.7f;
    public float frequency = 6f;
    public float mass = 0.1f;
    public float gravityScale = 1f;
}
