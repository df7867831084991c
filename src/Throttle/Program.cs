using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Input;
using Throttle.Engine.Raylib;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Scenes;
using Throttle.Headless;
using Throttle.Scripting;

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
            return ExitCodes.BadInput;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (!options.Headless && options.QaLevels == null && (options.Autoplay || options.QaResultFile != null))
        {
            Console.Error.WriteLine("throttle: --autoplay needs --headless.");
            return ExitCodes.BadInput;
        }

        if (options.Demo && (options.ScriptFile != null || options.EventsFile != null || options.StartLevel != null))
        {
            Console.Error.WriteLine("throttle: --script, --events and --level play the game, not the demo scene.");
            return ExitCodes.BadInput;
        }

        if (options.Demo && (options.Headless || options.QaLevels != null))
        {
            Console.Error.WriteLine("throttle: --demo opens a window; it cannot run with --headless or --qa.");
            return ExitCodes.BadInput;
        }

        if (options.QaLevels != null)
        {
            return QaRun.Run(options);
        }

        return options.Headless ? HeadlessRun.Run(options) : RunDesktop(options);
    }

    /// <summary>
    /// The run's data directory, with its log file and preferences store; for <c>--level N</c> a new
    /// player's saved data, only further on. Null (and why, on standard error) when the data directory
    /// already holds a player, who is never overwritten.
    /// </summary>
    internal static PlayerData? OpenPlayerData(CommandLine options, Logger log)
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        log.OpenFile(Path.Combine(dataDirectory, "throttle.log"));
        var preferences = new PreferencesStore(dataDirectory, log);
        return StartNewPlayerAt(options.StartLevel, preferences, dataDirectory) ? new PlayerData(dataDirectory, preferences) : null;
    }

    private static bool StartNewPlayerAt(int? level, PreferencesStore preferences, string dataDirectory)
    {
        if (level is not { } startLevel)
        {
            return true;
        }

        if (preferences.HasKey(DataManager.dataKey))
        {
            Console.Error.WriteLine($"throttle: --level needs a fresh data directory, and {dataDirectory} already holds saved data.");
            return false;
        }

        preferences.SetString(DataManager.dataKey, new DataManager { PlayerLevel = startLevel }.ToJson());
        preferences.Save();
        return true;
    }

    private static int RunDesktop(CommandLine options)
    {
        if (!ScriptParser.TryLoad(options.ScriptFile, out var script))
        {
            return ExitCodes.BadInput;
        }

        if (script.FirstOrDefault(c => c.Action == ScriptAction.Autoplay) is { } autoplay)
        {
            Console.Error.WriteLine($"throttle: script {options.ScriptFile} line {autoplay.Line}: the pilot plays only with --headless.");
            return ExitCodes.BadInput;
        }

        // Tried before the data directory is opened, so a window that cannot open leaves no new player
        // behind (--level writes one); the connection is held so the X server does not reset under the window.
        using var display = DisplayCheck.Run();
        if (display.Problem is { } noDisplay)
        {
            Console.Error.WriteLine($"throttle: {noDisplay} Use --headless to run without a window.");
            return ExitCodes.Failed;
        }

        using var log = new Logger();
        if (OpenPlayerData(options, log) is not { } data)
        {
            return ExitCodes.BadInput;
        }

        var (dataDirectory, preferences) = data;

        var desktop = new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
            ExitAfterScreenshot = options.ExitAfterScreenshot,
            ScreenshotDirectory = dataDirectory,
            // A script's times are frames of the virtual clock, as headless, so a replay plays the same here.
            FixedStep = options.ScriptFile != null,
        };
        using var host = new DesktopHost(desktop, new RuntimeOptions
        {
            Log = log,
            Seed = options.Seed,
            DataDirectory = dataDirectory,
            Preferences = preferences,
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"throttle: {e.Message} Use --headless to run without a window.");
            return ExitCodes.Failed;
        }

        using var events = options.EventsFile != null ? new EventLog(options.EventsFile, host.Runtime.Clock) : null;
        var player = new ScriptPlayer(script, new WindowTarget(host));
        host.BeforeFrame = () =>
        {
            player.BeforeFrame();
            if (player.Ended)
            {
                host.Runtime.Quit();
            }
        };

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
        if (player.ExitCode != 0)
        {
            return player.ExitCode;
        }

        if (host.ScreenshotsNotWritten.Count > 0)
        {
            Console.Error.WriteLine($"throttle: the screenshot '{host.ScreenshotsNotWritten[0]}' could not be written (see the log).");
            return ExitCodes.Failed;
        }

        if (options.ScreenshotFile != null && host.LastScreenshot == null)
        {
            Console.Error.WriteLine($"throttle: the screenshot '{options.ScreenshotFile}' was not written.");
            return ExitCodes.Failed;
        }

        return code;
    }

    /// <summary>The window as a script drives it: its injected input, its focus and its screenshots.</summary>
    private sealed class WindowTarget(DesktopHost host) : IScriptTarget
    {
        public Runtime Runtime => host.Runtime;

        public void PressPointer(Vector2 position) => host.ScriptInput.PressPointer(position);

        public void MovePointer(Vector2 position) => host.ScriptInput.MovePointer(position);

        public void ReleasePointer() => host.ScriptInput.ReleasePointer();

        public void Tap(Vector2 position) => host.ScriptInput.Tap(position);

        public void TapKey(Key key) => host.ScriptInput.TapKey(key);

        public void Pause() => host.Runtime.SetPaused(true);

        public void Resume() => host.Runtime.SetPaused(false);

        public bool Screenshot(string path)
        {
            host.RequestScreenshot(path);
            return true;
        }
    }
}

/// <summary>Where a run keeps its files, and its preferences store there.</summary>
internal sealed record PlayerData(string Directory, PreferencesStore Preferences);
