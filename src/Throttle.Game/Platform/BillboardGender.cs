namespace Throttle.Game.Platform;

/// <summary>Gender of the player as the billboard SDK takes it; the game never asks, so it is always unknown.</summary>
public enum BillboardGender
{
    Unknown = 0,
    Male = 1,
    Female = 2,
}
