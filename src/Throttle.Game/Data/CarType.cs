namespace Throttle.Game.Data;

/// <summary>The rarity of a car.</summary>
public enum CarType
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
