namespace Game.Core;

public enum EUIpanelCloseType
{
    Invalid = 0,
    /// <summary>The panel is parked off screen and stays cached.</summary>
    Default = 1,
    /// <summary>The panel is disposed, destroyed and dropped from the cache.</summary>
    Dispose = 2,
}
