using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Storage;
using Throttle.Game.Scenes;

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

        if (!options.Headless && options.QaLevels == null &&
            (options.ScriptFile != null || options.EventsFile != null || options.Autoplay || options.StartLevel != null || options.QaResultFile != null))
        {
            Console.Error.WriteLine("throttle: --script, --events, --autoplay and --level need --headless.");
            return 2;
        }

        if (options.Demo && (options.Headless || options.QaLevels != null))
        {
            Console.Error.WriteLine("throttle: --demo opens a window; it cannot run with --headless or --qa.");
            return 2;
        }

        if (options.QaLevels != null)
        {
            return Headless.QaRun.Run(options);
        }

        return options.Headless ? Headless.HeadlessRun.Run(options) : RunDesktop(options);
    }

    private static int RunDesktop(CommandLine options)
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        using var log = new Logger();
        log.OpenFile(Path.Combine(dataDirectory, "throttle.log"));
        var desktop = new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
            ExitAfterScreenshot = options.ExitAfterScreenshot,
            ScreenshotDirectory = dataDirectory,
        };
        using var host = new DesktopHost(desktop, new RuntimeOptions
        {
            Log = log,
            Seed = options.Seed,
            DataDirectory = dataDirectory,
            Preferences = new PreferencesStore(dataDirectory, log),
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"throttle: {e.Message} Use --headless to run without a window.");
            return 1;
        }

        if (options.Demo)
        {
            host.Runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        }
        else
        {
            GameScenes.Register(host.Runtime, new GameContent(GameContent.DefaultDirectory));
        }

        host.Runtime.Scenes.LoadSceneNow(0);
        var code = host.Run();
        host.Runtime.Preferences.Save();
        if (options.ScreenshotFile != null && host.LastScreenshot == null)
        {
            Console.Error.WriteLine($"throttle: the screenshot '{options.ScreenshotFile}' was not written.");
            return 1;
        }

        return code;
    }
}
