namespace Throttle.Game.Platform;

/// <summary>What the consent SDK knows about the player's consent; the values are the SDK's own.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
