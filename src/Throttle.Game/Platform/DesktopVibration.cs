using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Platform;

/// <summary>A desktop has no vibration motor: each request is written to the log and recorded.</summary>
public sealed class DesktopVibration(Logger? log = null) : IVibration
{
    private readonly List<long> requests = new();

    /// <summary>The lengths asked for, in milliseconds, oldest first.</summary>
    public IReadOnlyList<long> Requests => requests;

    public int Count => requests.Count;

    public void Vibrate(long milliseconds)
    {
        requests.Add(milliseconds);
        log?.Info($"Vibrate {milliseconds} ms");
    }
}
