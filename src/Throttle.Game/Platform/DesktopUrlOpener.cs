using System.ComponentModel;
using System.Diagnostics;
using Throttle.Engine.Diagnostics;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// Opens links with the system's own opener, started directly with the link as its one argument (never through a
/// shell, so no character of the link is interpreted). Every link goes to the event log as "review"; only a run
/// with a window opens it (<paramref name="opens"/>), a headless run just records it.
/// </summary>
public sealed class DesktopUrlOpener(Func<bool> opens, Logger log) : IUrlOpener
{
    public void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var allowed = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "market" or "https" or "http";
        var open = allowed && opens();
        EventTap.Report(EventTap.Review, nameof(OpenURL), [new("url", url), new("opened", open)]);
        if (!allowed)
        {
            log.Error("Not opening the link \"" + url + "\": only store and web links are opened");
        }

        if (!open)
        {
            return;
        }

        try
        {
            using var process = Process.Start(StartInfo(url));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning("Could not open the link " + url + ": " + e.Message);
        }
    }

    /// <summary>The system's link opener with <paramref name="url"/> as a plain argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start = new ProcessStartInfo("open");
        }
        else
        {
            start = new ProcessStartInfo("xdg-open");
        }

        start.ArgumentList.Add(url);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }
}
