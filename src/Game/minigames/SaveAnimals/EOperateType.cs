namespace Game.MiniGames;

/// <summary>The two kinds of ladder bar the mascot hands over.</summary>
public enum EOperateType
{
    Invalid = 0,
    LongBar = 1,
    ShortBar = 2,
}
