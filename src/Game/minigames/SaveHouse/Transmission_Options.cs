namespace Game.MiniGames;

/// <summary>One gear of a <see cref="SimpleControlVehicle"/> with a manual transmission.</summary>
public sealed class Transmission_Options
{
    public float GearAcceleration;
    public float GearMaxSpeed;
}
