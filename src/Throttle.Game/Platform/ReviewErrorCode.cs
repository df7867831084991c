namespace Throttle.Game.Platform;

/// <summary>How a call to the store's in-app review service ended; shown by name in the log.</summary>
public enum ReviewErrorCode
{
    NoError,
    ErrorStoreNotFound,
    ErrorNetwork,
    ErrorInternal,
}
