namespace Throttle.Game.Services;

/// <summary>How the player came by a currency: earned in play or bought.</summary>
public enum AccrualType
{
    Earned,
    Purchased,
}
