namespace Throttle.Game.Platform;

/// <summary>Where a flexible update request stands; it is done in any of the last four.</summary>
public enum AppUpdateStatus
{
    Pending,
    Downloading,
    Downloaded,
    Failed,
    Canceled,
    Unknown,
}
