using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;

namespace Throttle;

/// <summary>Command line: picks the headless or the desktop mode and runs the game's scenes.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"throttle: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return RunHeadless(options);
    }

    private static int RunHeadless(CommandLine options)
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        using var log = new Logger();
        log.OpenFile(Path.Combine(dataDirectory, "throttle.log"));
        if (!options.Headless)
        {
            log.Info("No window backend is built into this version; running headless instead.");
        }

        var host = new HeadlessHost(
            new RuntimeOptions
            {
                Log = log,
                Seed = options.Seed,
                DataDirectory = dataDirectory,
                Preferences = new PreferencesStore(dataDirectory, log),
            },
            options.FramesPerSecond);
        host.Runtime.Scenes.Register("Empty", static _ => { });
        host.Runtime.Scenes.LoadSceneNow(0);

        var frames = (long)Math.Ceiling(options.Seconds * options.FramesPerSecond);
        for (long i = 0; i < frames && !host.Runtime.IsQuitRequested; i++)
        {
            host.StepFrame();
        }

        host.Runtime.Preferences.Save();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run ended after {host.Runtime.Clock.FrameCount} frames ({host.Runtime.Clock.Time:0.###} s of game time)."));
        return 0;
    }
}
