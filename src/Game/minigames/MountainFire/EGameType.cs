namespace Game.MiniGames;

/// <summary>How the pump of a mountain-fire stage comes in: on a belt that slides it up, or hanging from the helicopter.</summary>
public enum EGameType
{
    Invalid = 0,
    Belt = 1,
    Helicopter = 2,
}
