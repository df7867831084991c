namespace Throttle.Game.Data;

/// <summary>The look of a level: selects its background texture, fog colour and level-row picture.</summary>
public enum MaterialType
{
    Normal = 0,
    Desert = 1,
    City = 2,
    Ice = 3,
}
