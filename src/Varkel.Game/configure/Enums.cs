namespace Varkel.Game.Configure;

/// <summary>Rarity of a stall; selects formula rows, rarity art and reward rules. 1 and 2 are unused.</summary>
public enum Rarity
{
    Normal = 0,
    Rare = 3,
    SuperRare = 4,
    SuperiorSuperRare = 5,
}

/// <summary>Kind of a scene entity.</summary>
public enum EntityType
{
    None = 0,
    Stall = 1,
    Adnornment = 2,
    MarketFixedBuild = 3,
    Customer = 4,
}
