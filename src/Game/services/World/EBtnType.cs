namespace Game.Services;

/// <summary>The world map's buttons, one per app of the maker that the map shows.</summary>
public enum EBtnType
{
    Invalid = 0,
    PoliceStation = 1,
    Hospital = 2,
    Supermarket = 3,
    Airport = 4,
    Farm = 5,
    School = 6,
    Bakery = 7,
    Harbour = 8,
    Zoo = 9,
    TrainStation = 10,
    Seaside = 11,
    SpaceCenter = 12,
    Castle = 13,
    Kindergarten = 14,
}

/// <summary>How a map button is drawn.</summary>
public enum EBtnViewType
{
    Invalid = 0,
    Icon = 1,
    Tips = 2,
}
