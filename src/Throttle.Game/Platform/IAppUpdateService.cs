namespace Throttle.Game.Platform;

/// <summary>The store's in-app update service, as the update prompt uses it.</summary>
public interface IAppUpdateService
{
    StoreOperation<AppUpdateInfo, AppUpdateErrorCode> GetAppUpdateInfo();

    bool IsFlexibleUpdateAllowed(AppUpdateInfo info);

    /// <summary>Starts downloading the update in the background.</summary>
    AppUpdateRequest StartFlexibleUpdate(AppUpdateInfo info);

    /// <summary>Installs the downloaded update and restarts the app into it; the operation ends only when that failed.</summary>
    StoreOperation<bool, AppUpdateErrorCode> CompleteUpdate();
}
