using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Raylib;
using Throttle.Game.Scenes;

namespace Throttle;

/// <summary>The pictures of the car models and smokes: captured by --capture-cars, and kept fresh for the garage at window start-up.</summary>
internal static class CarPictureRun
{
    /// <summary>--capture-cars DIR: opens the window, captures every traffic model, car and smoke into DIR and ends.</summary>
    public static int Capture(CommandLine options)
    {
        var directory = options.CaptureCarsDirectory!;
        using var display = DisplayCheck.Run();
        if (display.Problem is { } noDisplay)
        {
            Console.Error.WriteLine($"throttle: {noDisplay} --capture-cars needs a window to draw the models in.");
            return ExitCodes.Failed;
        }

        using var log = new Logger();
        using var host = new DesktopHost(new DesktopOptions { Width = options.WindowWidth, Height = options.WindowHeight },
            new Engine.Core.RuntimeOptions { Log = log });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"throttle: {e.Message} --capture-cars needs a window to draw the models in.");
            return ExitCodes.Failed;
        }

        using var capture = new OffscreenCapture(log);
        var missed = ModelPictureCache.CaptureAll(new GameContent(GameContent.DefaultDirectory), directory, capture, log, out var written);
        Console.WriteLine($"throttle: captured {written} pictures into {Path.GetFullPath(directory)}.");
        if (missed > 0)
        {
            Console.Error.WriteLine($"throttle: {missed} pictures could not be captured (see the log above).");
            return ExitCodes.Failed;
        }

        return 0;
    }

    /// <summary>
    /// Window start-up: the garage's pictures from the cache in the data directory, capturing those missing or
    /// older than their models first. Must run once the window is open and before the first scene loads.
    /// </summary>
    public static void PrepareGarage(GameContent content, string dataDirectory, Logger log)
    {
        var watch = Stopwatch.StartNew();
        var directory = Path.Combine(dataDirectory, ModelPictureCache.CacheFolder);
        using var capture = new OffscreenCapture(log);
        var captured = ModelPictureCache.PrepareGarage(content, directory, capture, log);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Car pictures ready in {watch.Elapsed.TotalMilliseconds:0} ms: {captured} captured, the rest from {directory}."));
    }
}
