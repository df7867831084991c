namespace Throttle.Game.Platform;

/// <summary>
/// A running flexible update: its download progress from 0 to 1, its status, and whether it is over. Written by the
/// service (on any thread), read by the main thread each frame.
/// </summary>
public sealed class AppUpdateRequest
{
    private volatile bool isDone;
    private volatile AppUpdateStatus status = AppUpdateStatus.Pending;
    private float progress;

    public bool IsDone => isDone;

    public AppUpdateStatus Status => status;

    public float DownloadProgress => Volatile.Read(ref progress);

    public void Report(float value)
    {
        Volatile.Write(ref progress, Math.Clamp(value, 0f, 1f));
        status = AppUpdateStatus.Downloading;
    }

    public void Finish(AppUpdateStatus final)
    {
        if (final == AppUpdateStatus.Downloaded)
        {
            Volatile.Write(ref progress, 1f);
        }

        status = final;
        isDone = true;
    }
}
