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
using Throttle.Scripting;

namespace Throttle.Headless;

/// <summary>
/// A headless run of the game's real scenes on the virtual clock: the script's commands at their times,
/// the pilot when asked, the event log, and the end after the game-time limit or a quit.
/// Exit codes: 0 the run ended, else one of <see cref="ExitCodes"/>.
/// </summary>
public sealed class HeadlessRun
{
    private readonly CommandLine options;
    private readonly IReadOnlyList<ScriptCommand> script;
    private HeadlessHost host = null!;
    private Pilot? pilot;

    private HeadlessRun(CommandLine options, IReadOnlyList<ScriptCommand> script)
    {
        this.options = options;
        this.script = script;
    }

    /// <summary>What the pilot saw, for a QA attempt; null without the pilot.</summary>
    public Pilot? Pilot => pilot;

    public static int Run(CommandLine options)
    {
        if (!ScriptParser.TryLoad(options.ScriptFile, out var script))
        {
            return ExitCodes.BadInput;
        }

        if (script.FirstOrDefault(c => c.Action == ScriptAction.Screenshot) is { } shot)
        {
            Console.Error.WriteLine($"throttle: script {options.ScriptFile} line {shot.Line}: a screenshot needs the window; run without --headless.");
            return ExitCodes.BadInput;
        }

        return new HeadlessRun(options, script).Execute();
    }

    private int Execute()
    {
        using var log = new Logger();
        if (options.QaResultFile != null)
        {
            log.WriteToStandardError = false;
        }

        if (Program.OpenPlayerData(options, log) is not { } data)
        {
            return ExitCodes.BadInput;
        }

        var (dataDirectory, preferences, eventsFile) = data;
        // Closes the event log's file should the run end before the event log takes it over.
        using var eventsFileOwner = eventsFile;

        host = new HeadlessHost(
            new RuntimeOptions { Log = log, Seed = options.Seed, DataDirectory = dataDirectory, Preferences = preferences },
            options.FramesPerSecond);
        var runtime = host.Runtime;
        var clock = runtime.Clock;
        using var events = eventsFile != null ? new EventLog(eventsFile, clock, log) : null;
        if (options.Autoplay || script.Any(c => c.Action == ScriptAction.Autoplay))
        {
            pilot = new Pilot(host, options.AutoplayContinue) { Enabled = options.Autoplay, HoldsOn = options.Pilot == CommandLine.HoldPilot };
        }

        var content = new GameContent(GameContent.DefaultDirectory);
        GameScenes.Register(runtime, content);
        runtime.Scenes.LoadSceneNow(0);

        var player = new ScriptPlayer(script, new Target(host))
        {
            Autoplay = on =>
            {
                if (pilot != null)
                {
                    pilot.Enabled = on;
                }
            },
        };

        // A stopped game clock (a pause never resumed) must not keep the run alive for ever.
        var realLimit = Math.Max(player.LastCommandTime, options.Seconds) + options.Seconds;
        // Only a QA attempt reports how often the player let go.
        var releases = options.QaResultFile != null ? new ReleaseCounter() : null;
        var meter = FrameCostMeter.FromEnvironment(host, out var frameCostFile);
        while (true)
        {
            player.BeforeFrame();
            if (player.Ended)
            {
                break;
            }

            if (meter != null)
            {
                meter.Frame(pilot);
            }
            else
            {
                pilot?.BeforeFrame();
                host.StepFrame();
            }

            releases?.AfterFrame(runtime);
            if (runtime.IsQuitRequested || clock.TimeAsDouble >= options.Seconds - 1e-9 || clock.RealtimeSinceStartup >= realLimit ||
                (pilot != null && pilot.AttemptOver && options.QaResultFile != null) || AtExitPoint(options))
            {
                break;
            }
        }

        if (content.LoadError is { } error)
        {
            // Nothing was played or loaded from the saved data, so there is nothing to keep.
            Console.Error.WriteLine($"throttle: {error}");
            return ExitCodes.BadContent;
        }

        if (meter != null)
        {
            meter.Save(frameCostFile!);
        }

        if (pilot != null && !pilot.Finished)
        {
            pilot.NoteState();
        }

        if (options.QaResultFile != null && pilot != null)
        {
            QaAttempt.WriteResult(options.QaResultFile, pilot, runtime, releases!.Releases);
        }

        // The end of the run is the app going away: the game hears the pause first and keeps its data.
        host.Pause();
        runtime.Preferences.Save();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Headless run ended after {clock.FrameCount} frames ({clock.Time:0.###} s of game time)."));
        return player.ExitCode;
    }

    /// <summary>Whether a start-up timing run (<c>--exit-at home</c>) has reached the home screen: the level is built and shown.</summary>
    internal static bool AtExitPoint(CommandLine options) =>
        options.ExitAt == "home" && GameController.Instance is { level: not null };

    /// <summary>The headless host as a script drives it.</summary>
    private sealed class Target(HeadlessHost host) : IScriptTarget
    {
        public Runtime Runtime => host.Runtime;

        public void PressPointer(Vector2 position) => host.PressPointer(position);

        public void MovePointer(Vector2 position) => host.VirtualInput.MovePointer(position);

        public void ReleasePointer() => host.ReleasePointer();

        public void Tap(Vector2 position) => host.Tap(position);

        public void TapKey(Key key) => host.TapKey(key);

        public void Pause() => host.Pause();

        public void Resume() => host.Resume();

        public bool Screenshot(string path) => false;
    }
}
