namespace Throttle.Game.Platform;

/// <summary>Age segment of the player as the billboard SDK takes it; the game never asks, so it is always unknown.</summary>
public enum BillboardAgeSegment
{
    Unknown = 0,
    Under18 = 1,
    From18To24 = 2,
    From25To34 = 3,
    From35To44 = 4,
    From45To54 = 5,
    From55Up = 6,
}
