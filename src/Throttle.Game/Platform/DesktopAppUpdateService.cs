using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop in-app update: whether there is a newer version, how stale this one is, how the download goes and
/// how the completion ends all come from the switches (by default there is no update). Each call goes to the event
/// log as "update"; answers come through the service queue, the download in tenths over its seconds. A completion
/// that works restarts the app into the new version, which here means the app ends (<paramref name="restart"/>).
/// </summary>
public sealed class DesktopAppUpdateService(ServiceSwitches switches, ServiceQueue queue, Action restart) : IAppUpdateService
{
    private const int ProgressSteps = 10;

    public StoreOperation<AppUpdateInfo, AppUpdateErrorCode> GetAppUpdateInfo()
    {
        EventTap.Report(EventTap.Update, nameof(GetAppUpdateInfo), null);
        var operation = new StoreOperation<AppUpdateInfo, AppUpdateErrorCode>();
        queue.After(0, () =>
        {
            if (switches.updateInfoError.Length > 0)
            {
                operation.Fail(Enum.Parse<AppUpdateErrorCode>(switches.updateInfoError));
            }
            else
            {
                operation.Succeed(switches.updateAvailable
                    ? new AppUpdateInfo(true, switches.updateStalenessDays, switches.updateFlexibleAllowed)
                    : new AppUpdateInfo(false, null, false));
            }
        });
        return operation;
    }

    public bool IsFlexibleUpdateAllowed(AppUpdateInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return info.UpdateAvailable && info.FlexibleAllowed;
    }

    public AppUpdateRequest StartFlexibleUpdate(AppUpdateInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        EventTap.Report(EventTap.Update, nameof(StartFlexibleUpdate), [new("staleness", info.ClientVersionStalenessDays)]);
        var request = new AppUpdateRequest();
        var seconds = switches.updateDownloadSeconds;
        var final = Enum.Parse<AppUpdateStatus>(switches.updateDownloadStatus);

        // A failed or cancelled download stops half way.
        var lastStep = final == AppUpdateStatus.Downloaded ? ProgressSteps : ProgressSteps / 2;
        for (var step = 1; step < lastStep; step++)
        {
            var progress = step / (float)ProgressSteps;
            queue.After(seconds * progress, () => request.Report(progress));
        }

        queue.After(seconds * lastStep / ProgressSteps, () =>
        {
            EventTap.Report(EventTap.Update, "UpdateFinished", [new("status", final.ToString())]);
            request.Finish(final);
        });
        return request;
    }

    public StoreOperation<bool, AppUpdateErrorCode> CompleteUpdate()
    {
        EventTap.Report(EventTap.Update, nameof(CompleteUpdate), null);
        var operation = new StoreOperation<bool, AppUpdateErrorCode>();
        if (switches.updateCompleteError.Length > 0)
        {
            var error = Enum.Parse<AppUpdateErrorCode>(switches.updateCompleteError);
            queue.After(0, () => operation.Fail(error));
        }
        else
        {
            restart();
        }

        return operation;
    }
}
