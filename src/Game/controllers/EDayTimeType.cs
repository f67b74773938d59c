namespace Game.Controllers;

/// <summary>Time of day a day/night picture shows.</summary>
public enum EDayTimeType
{
    None = 0,
    Day = 1,
    Night = 2,
}
