namespace Throttle.Game.Platform;

/// <summary>How the remote-configuration service's last fetch ended.</summary>
public enum FetchStatus
{
    Success,
    Failure,
    Pending,
}
