namespace Game.MiniGames;

/// <summary>What a piece of the dressing stage is: a hat or a set of clothes.</summary>
public enum EClothesType
{
    Invalid = 0,
    Hat = 1,
    Clothes = 2,
}
