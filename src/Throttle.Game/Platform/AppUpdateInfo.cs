namespace Throttle.Game.Platform;

/// <summary>
/// The store's answer about a newer version: whether there is one, how many days ago it became available to this
/// device (null when the store does not know), and whether it may be installed as a flexible (background) update.
/// </summary>
public sealed record AppUpdateInfo(bool UpdateAvailable, int? ClientVersionStalenessDays, bool FlexibleAllowed);
