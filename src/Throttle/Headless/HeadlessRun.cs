using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;

namespace Throttle.Headless;

/// <summary>
/// A headless run of the game's real scenes on the virtual clock: the script's commands at their times,
/// the pilot when asked, the event log, and the end after the game-time limit or a quit.
/// Exit codes: 0 the run ended, 1 a snapshot could not be written, 2 the script or the options cannot be run,
/// 3 a click found no element.
/// </summary>
public sealed class HeadlessRun
{
    public const int ExitMissingElement = 3;
    public const int ExitFailed = 1;
    public const int ExitBadInput = 2;

    private readonly CommandLine options;
    private readonly IReadOnlyList<ScriptCommand> script;
    private HeadlessHost host = null!;
    private Pilot? pilot;
    private bool scriptHolds;
    private Vector2 holdPosition;

    private HeadlessRun(CommandLine options, IReadOnlyList<ScriptCommand> script)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>What the pilot saw, for a QA attempt; null without the pilot.</summary>
    public Pilot? Pilot => pilot;

    public static int Run(CommandLine options)
    {
        IReadOnlyList<ScriptCommand> script = [];
        if (options.ScriptFile != null)
        {
            try
            {
                script = ScriptParser.ParseFile(options.ScriptFile);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"throttle: script {options.ScriptFile} {e.Message}");
                return ExitBadInput;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"throttle: cannot read the script {options.ScriptFile}: {e.Message}");
                return ExitBadInput;
            }
        }

        return new HeadlessRun(options, script).Execute();
    }

    private int Execute()
    {
        var dataDirectory = DataDirectory.Resolve(options.DataDirectory);
        using var log = new Logger();
        if (options.QaResultFile != null)
        {
            log.WriteToStandardError = false;
        }

        log.OpenFile(Path.Combine(dataDirectory, "throttle.log"));
        var preferences = new PreferencesStore(dataDirectory, log);
        if (options.StartLevel is { } startLevel)
        {
            if (preferences.HasKey(DataManager.dataKey))
            {
                Console.Error.WriteLine($"throttle: --level needs a fresh data directory, and {dataDirectory} already holds saved data.");
                return ExitBadInput;
            }

            // A new player's document, only further on.
            preferences.SetString(DataManager.dataKey, new DataManager { PlayerLevel = startLevel }.ToJson());
            preferences.Save();
        }

        host = new HeadlessHost(
            new RuntimeOptions { Log = log, Seed = options.Seed, DataDirectory = dataDirectory, Preferences = preferences },
            options.FramesPerSecond);
        var runtime = host.Runtime;
        var clock = runtime.Clock;
        using var events = options.EventsFile != null ? new EventLog(options.EventsFile, clock) : null;
        if (options.Autoplay || script.Any(c => c.Action == ScriptAction.Autoplay))
        {
            pilot = new Pilot(host, options.AutoplayContinue) { Enabled = options.Autoplay };
        }

        GameScenes.Register(runtime, new GameContent(GameContent.DefaultDirectory));
        runtime.Scenes.LoadSceneNow(0);

        // A stopped game clock (a pause never resumed) must not keep the run alive for ever.
        var lastCommand = script.Count > 0 ? script[^1].Time : 0.0;
        var realLimit = Math.Max(lastCommand, options.Seconds) + options.Seconds;
        var next = 0;
        var exitCode = 0;
        var quit = false;
        while (!quit)
        {
            while (next < script.Count && script[next].Time <= clock.RealtimeSinceStartup + 1e-9)
            {
                var command = script[next++];
                var (error, code) = Perform(command, ref quit);
                if (error != null)
                {
                    Console.Error.WriteLine($"throttle: script line {command.Line} at {Seconds(command.Time)} s: {error}");
                    log.Error($"Script line {command.Line}: {error}");
                    exitCode = code;
                    quit = true;
                    break;
                }

                if (quit)
                {
                    break;
                }
            }

            if (quit)
            {
                break;
            }

            if (scriptHolds)
            {
                // A held pointer stays down where it was pressed.
                host.VirtualInput.MovePointer(holdPosition);
            }

            pilot?.BeforeFrame();
            host.StepFrame();
            if (runtime.IsQuitRequested || clock.TimeAsDouble >= options.Seconds - 1e-9 || clock.RealtimeSinceStartup >= realLimit ||
                (pilot != null && pilot.AttemptOver && options.QaResultFile != null))
            {
                break;
            }
        }

        if (pilot != null && !pilot.Finished)
        {
            pilot.NoteState();
        }

        if (options.QaResultFile != null && pilot != null)
        {
            QaAttempt.WriteResult(options.QaResultFile, pilot, runtime);
        }

        // The end of the run is the app going away: the game hears the pause first and keeps its data.
        host.Pause();
        runtime.Preferences.Save();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run ended after {clock.FrameCount} frames ({clock.Time:0.###} s of game time)."));
        return exitCode;
    }

    /// <summary>Runs one command; returns an error text and exit code when the command cannot be done (the run fails).</summary>
    private (string? Error, int Code) Perform(ScriptCommand command, ref bool quit)
    {
        var ui = UiSystem.Of(host.Runtime);
        switch (command.Action)
        {
            case ScriptAction.Press:
                holdPosition = FindOpenView(ui);
                host.PressPointer(holdPosition);
                scriptHolds = true;
                break;
            case ScriptAction.Release:
                host.ReleasePointer();
                scriptHolds = false;
                break;
            case ScriptAction.Click:
                var target = ui.FindVisible(command.Argument!);
                if (target == null)
                {
                    return ($"no visible UI element is named '{command.Argument}'.", ExitMissingElement);
                }

                scriptHolds = false;
                host.Tap(target.RectTransform.ScreenBounds.Center);
                break;
            case ScriptAction.Key:
                host.TapKey(command.Key);
                break;
            case ScriptAction.Back:
                host.TapKey(Key.Escape);
                break;
            case ScriptAction.Pause:
                host.Pause();
                break;
            case ScriptAction.Resume:
                host.Resume();
                break;
            case ScriptAction.Autoplay:
                if (pilot != null)
                {
                    if (command.On && scriptHolds)
                    {
                        // The pilot takes the pointer over.
                        host.ReleasePointer();
                        scriptHolds = false;
                    }

                    pilot.Enabled = command.On;
                }

                break;
            case ScriptAction.Quit:
                quit = true;
                break;
            case ScriptAction.Snapshot:
                try
                {
                    WriteSnapshot(command.Argument!, host.Runtime);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return ($"the snapshot '{command.Argument}' could not be written: {e.Message}", ExitFailed);
                }

                break;
        }

        return (null, 0);
    }

    /// <summary>
    /// A screen point over the 3D view that no UI element catches, nearest the middle of the lower half.
    /// When the interface covers the whole screen there is none; that point is used and the log says so.
    /// </summary>
    public static Vector2 FindOpenView(UiSystem ui)
    {
        var size = ui.ScreenSize;
        var fallback = new Vector2(size.X * 0.5f, size.Y * 0.6f);
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        for (var row = 1; row < 24; row++)
        {
            for (var column = 1; column < 12; column++)
            {
                var point = new Vector2(size.X * column / 12f, size.Y * row / 24f);
                var distance = Vector2.DistanceSquared(point, fallback);
                if (distance < bestDistance && ui.RaycastTopMost(point) == null)
                {
                    best = point;
                    bestDistance = distance;
                }
            }
        }

        if (best == null)
        {
            ui.Runtime.Log.Warning("No point of the screen is free of interface elements; the pointer goes down in the middle of the lower half");
        }

        return best ?? fallback;
    }

    /// <summary>The saved-data document as the store would hold it, and a summary of the game's state, as one JSON file.</summary>
    public static void WriteSnapshot(string path, Runtime runtime)
    {
        var document = DataManager.IsLoaded
            ? DataManager.Instance.ToJson()
            : runtime.Preferences.GetString(DataManager.dataKey, "null");
        var controller = GameController.Instance;
        var data = DataManager.IsLoaded ? DataManager.Instance : null;
        var state = new JsonObject
        {
            ["scene"] = runtime.Scenes.Active.Name,
            ["time"] = Math.Round(runtime.Clock.TimeAsDouble, 4),
            ["frame"] = runtime.Clock.FrameCount,
            ["playerLevel"] = data?.PlayerLevel,
            ["money"] = data?.money,
            ["keys"] = data?.key,
            ["shieldCharges"] = data?.shieldCount,
            ["currentPathPointIndex"] = controller?.currentPathPointIndex,
            ["isGameOver"] = controller?.isGameOver,
            ["isFinishGame"] = controller?.isFinishGame,
        };
        var root = new JsonObject
        {
            ["savedData"] = JsonNode.Parse(document),
            ["state"] = state,
        };
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllText(full, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
