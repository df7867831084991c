namespace Throttle.Game.Platform;

/// <summary>How a call to the store's in-app update service ended; shown by name to the player and in the log.</summary>
public enum AppUpdateErrorCode
{
    NoError,
    ErrorUnknown,
    ErrorUpdateUnavailable,
    ErrorUpdateNotAllowed,
    ErrorUpdateInProgress,
    ErrorStoreNotFound,
    ErrorNetwork,
    ErrorDownloadNotPresent,
    ErrorInstallFailed,
}
