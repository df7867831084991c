using System.Runtime.InteropServices;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Whether the window can open here. The window system that comes with raylib is built for X11 alone,
/// and when it cannot reach a display raylib goes on and the process dies on a signal; so the display
/// is opened beforehand, and a missing one becomes a sentence instead. The check's connection is held
/// until disposed: an X server that loses its last client resets and turns connections away meanwhile,
/// so it stays open until the window has its own.
/// </summary>
public sealed partial class DisplayCheck : IDisposable
{
    private const string Xlib = "libX11.so.6";

    private nint connection;

    private DisplayCheck(string? problem, nint connection)
    {
        Problem = problem;
        this.connection = connection;
    }

    /// <summary>Why no window can be opened, or null when the display answers.</summary>
    public string? Problem { get; }

    /// <summary>Tries the display the window would open on.</summary>
    public static DisplayCheck Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayCheck(null, 0);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return new DisplayCheck(string.IsNullOrEmpty(wayland)
                ? "There is no display to open the window on (DISPLAY is not set)."
                : $"The window opens on an X display only, and only a Wayland display is set (WAYLAND_DISPLAY={wayland}, no DISPLAY); " +
                  "run it under Xwayland or set DISPLAY.", 0);
        }

        nint opened;
        try
        {
            opened = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return new DisplayCheck($"The window needs the X client library ({Xlib}, package libx11-6), which is not installed.", 0);
        }

        return opened == 0
            ? new DisplayCheck($"The X display '{display}' cannot be opened: no X server answers there, or it does not let this user in.", 0)
            : new DisplayCheck(null, opened);
    }

    public void Dispose()
    {
        if (connection != 0)
        {
            _ = XCloseDisplay(connection);
            connection = 0;
        }
    }

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);
}
