namespace Throttle.Engine.Raylib;

/// <summary>How the desktop window opens and whether the run ends with a screenshot.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window size in pixels when not fullscreen; portrait by default.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Throttle";

    /// <summary>The window's icon: a picture painted by code (its RGBA pixels); none when null.</summary>
    public Throttle.Engine.Assets.Picture? Icon { get; init; }

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>When set, a PNG of the window is written here once, at <see cref="ScreenshotAfterSeconds"/>.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>
    /// Every frame advances the game by exactly 1 / <see cref="FramesPerSecond"/> seconds, however long it took
    /// to show, so that a scripted run in the window plays as it does headless.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>The run ends once <see cref="ScreenshotFile"/> is written; otherwise it goes on.</summary>
    public bool ExitAfterScreenshot { get; init; }

    /// <summary>
    /// Seconds after the first frame at which <see cref="ScreenshotFile"/> is taken, each frame counted as the
    /// game clock counts it (at most its longest frame step), so a slow start-up does not use them up.
    /// </summary>
    public double ScreenshotAfterSeconds { get; init; } = 1.0;

    /// <summary>Where F12 puts its screenshots; the working directory when null.</summary>
    public string? ScreenshotDirectory { get; init; }
}
