using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Input;
using Throttle.Engine.Raylib;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Scenes;
using Throttle.Game.UI;
using Throttle.Headless;
using Throttle.Packaging;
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

        if (options.QaWorker)
        {
            return QaWorker.Serve(Console.In, Console.Out);
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(AppVersion.Banner);
            return 0;
        }

        if (options.ExportIconsDirectory != null)
        {
            return IconExport.Run(options.ExportIconsDirectory);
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

        if (options.ScreenshotFile != null && (options.Headless || options.QaLevels != null))
        {
            Console.Error.WriteLine("throttle: --screenshot needs the window; it cannot run with --headless or --qa.");
            return ExitCodes.BadInput;
        }

        if (options.ScreenshotTimeGiven && options.ScreenshotFile == null)
        {
            Console.Error.WriteLine("throttle: --screenshot-at and --screenshot-after time a screenshot; give --screenshot FILE too.");
            return ExitCodes.BadInput;
        }

        if (options.QaOptionGiven is { } qaOption && options.QaLevels == null)
        {
            Console.Error.WriteLine($"throttle: {qaOption} belongs to a QA run; give --qa LEVELS too.");
            return ExitCodes.BadInput;
        }

        if (options.ExitAt == "frame" && (options.Headless || options.QaLevels != null))
        {
            Console.Error.WriteLine("throttle: --exit-at frame needs the window; a headless run ends at home.");
            return ExitCodes.BadInput;
        }

        if (options.CaptureCarsDirectory != null && CaptureCarsConflict(options) is { } conflict)
        {
            Console.Error.WriteLine($"throttle: --capture-cars {conflict}");
            return ExitCodes.BadInput;
        }

        if (options.CaptureCarsDirectory != null)
        {
            return CarPictureRun.Capture(options);
        }

        if (options.QaLevels != null)
        {
            return QaRun.Run(options);
        }

        return options.Headless ? HeadlessRun.Run(options) : RunDesktop(options);
    }

    /// <summary>Why --capture-cars cannot run with the other options given, or null.</summary>
    private static string? CaptureCarsConflict(CommandLine options) =>
        options.Headless || options.QaLevels != null ? "draws the models in a window; it cannot run with --headless or --qa."
        : options.Demo || options.ScriptFile != null || options.StartLevel != null || options.ScreenshotFile != null || options.EventsFile != null
            ? "only captures pictures; it cannot run with --demo, --script, --level, --screenshot or --events."
            : null;

    /// <summary>
    /// Opens what a game run writes, headless or before the window opens: the event log's file (when
    /// asked for), then the data directory with its log file and preferences store, and for
    /// <c>--level N</c> a new player's saved data there. Null, with why on standard error, when one of
    /// them cannot be used or the data directory already holds a player, who is never overwritten.
    /// <paramref name="canStart"/>, when given, runs once the paths are known to be good and before anything is
    /// written to the data directory; false (it has said why) ends there too.
    /// </summary>
    internal static PlayerData? OpenPlayerData(CommandLine options, Logger log, Func<bool>? canStart = null)
    {
        StreamWriter? events = null;
        if (options.EventsFile != null && !EventLog.TryOpenFile(options.EventsFile, out events, out var eventsError))
        {
            Console.Error.WriteLine($"throttle: --events {options.EventsFile}: {eventsError}");
            return null;
        }

        string dataDirectory;
        try
        {
            dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            events?.Dispose();
            Console.Error.WriteLine($"throttle: {e.Message}");
            return null;
        }

        if (canStart != null && !canStart())
        {
            events?.Dispose();
            return null;
        }

        log.OpenFile(Path.Combine(dataDirectory, "throttle.log"));
        log.Info(AppVersion.Banner + " starting");
        var preferences = new PreferencesStore(dataDirectory, log);
        if (!StartNewPlayerAt(options.StartLevel, preferences, dataDirectory))
        {
            events?.Dispose();
            return null;
        }

        return new PlayerData(dataDirectory, preferences, events);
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

        // Tried once the paths are known to be good and before the data directory is written to, so a window
        // that cannot open leaves no new player behind (--level writes one); the connection is held so the X
        // server does not reset under the window.
        DisplayCheck? display = null;
        bool CanOpenWindow()
        {
            display = DisplayCheck.Run();
            if (display.Problem is { } noDisplay)
            {
                Console.Error.WriteLine($"throttle: {noDisplay} Use --headless to run without a window.");
                return false;
            }

            return true;
        }

        using var log = new Logger();
        var data = OpenPlayerData(options, log, CanOpenWindow);
        using var displayConnection = display;
        if (data == null)
        {
            return display?.Problem != null ? ExitCodes.Failed : ExitCodes.BadInput;
        }

        var (dataDirectory, preferences, eventsFile) = data;
        // Closes the event log's file should the run end before the event log takes it over.
        using var eventsFileOwner = eventsFile;

        var desktop = new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
            ExitAfterScreenshot = options.ExitAfterScreenshot,
            ScreenshotDirectory = dataDirectory,
            Icon = AppIcon.Paint(AppIcon.WindowSize),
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
        using var events = eventsFile != null ? new EventLog(eventsFile, host.Runtime.Clock, log) : null;
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"throttle: {e.Message} Use --headless to run without a window.");
            return ExitCodes.Failed;
        }

        // Only a plain window run has a player to answer the consent form; a script or a timed screenshot runs unattended.
        ServicePlatform.ConsentAnsweredByPlayer = options.ScriptFile == null && options.ScreenshotFile == null;
        var player = new ScriptPlayer(script, new WindowTarget(host));
        host.BeforeFrame = () =>
        {
            player.BeforeFrame();
            if (player.Ended || HeadlessRun.AtExitPoint(options) || (options.ExitAt == "frame" && host.Runtime.Clock.FrameCount > 0))
            {
                host.Runtime.Quit();
            }
        };

        GameContent? content = null;
        if (options.Demo)
        {
            host.Runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        }
        else
        {
            content = new GameContent(GameContent.DefaultDirectory);
            CarPictureRun.PrepareGarage(content, dataDirectory, log);
            GameScenes.Register(host.Runtime, content);
        }

        host.Runtime.Scenes.LoadSceneNow(0);
        var code = host.Run();
        if (content?.LoadError is { } error)
        {
            Console.Error.WriteLine($"throttle: {error}");
            return ExitCodes.BadContent;
        }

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

/// <summary>Where a run keeps its files, its preferences store there, and the event log's file when one was asked for.</summary>
internal sealed record PlayerData(string Directory, PreferencesStore Preferences, StreamWriter? Events);
