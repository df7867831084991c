namespace Throttle.Game.Platform;

/// <summary>The analytics service platform's answer to its dependency check. The misspelling is the platform's own.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
