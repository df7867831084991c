using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Localisation;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Scripting;

/// <summary>What a script drives: the pointer, keys and focus of a run, headless or in the window.</summary>
public interface IScriptTarget
{
    Runtime Runtime { get; }

    void PressPointer(Vector2 position);

    void MovePointer(Vector2 position);

    void ReleasePointer();

    void Tap(Vector2 position);

    void TapKey(Key key);

    void Pause();

    void Resume();

    /// <summary>Takes a PNG of the window as this frame ends; false when the run has no window.</summary>
    bool Screenshot(string path);
}

/// <summary>
/// Plays a script's commands at their times on the run's real clock. Call <see cref="BeforeFrame"/> before
/// every frame; the run ends when <see cref="Ended"/> is set, with <see cref="ExitCode"/>.
/// A snapshot or screenshot that cannot be written ends it with <see cref="ExitCodes.Failed"/>, a click
/// that finds no element with <see cref="ExitCodes.MissingElement"/>.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> script;
    private readonly IScriptTarget target;
    private int next;
    private bool holding;
    private Vector2 holdPosition;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> script, IScriptTarget target)
    {
        this.script = script;
        this.target = target;
    }

    /// <summary>Called for "autoplay on|off"; a run without the pilot leaves it null.</summary>
    public Action<bool>? Autoplay { get; init; }

    /// <summary>The script asked to quit or failed.</summary>
    public bool Ended { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Seconds of the last command; the run stays alive at least that long.</summary>
    public double LastCommandTime => script.Count > 0 ? script[^1].Time : 0.0;

    public void BeforeFrame()
    {
        var clock = target.Runtime.Clock;
        while (!Ended && next < script.Count && script[next].Time <= clock.RealtimeSinceStartup + 1e-9)
        {
            var command = script[next++];
            var (error, code) = Perform(command);
            if (error != null)
            {
                Console.Error.WriteLine($"throttle: script line {command.Line} at {Seconds(command.Time)} s: {error}");
                target.Runtime.Log.Error($"Script line {command.Line}: {error}");
                ExitCode = code;
                Ended = true;
            }
        }

        if (holding && !Ended)
        {
            // A held pointer stays down where it was pressed.
            target.MovePointer(holdPosition);
        }
    }

    private (string? Error, int Code) Perform(ScriptCommand command)
    {
        var ui = UiSystem.Of(target.Runtime);
        switch (command.Action)
        {
            case ScriptAction.Press:
                holdPosition = FindOpenView(ui);
                target.PressPointer(holdPosition);
                holding = true;
                break;
            case ScriptAction.Release:
                target.ReleasePointer();
                holding = false;
                break;
            case ScriptAction.Click:
                var element = ui.FindVisible(command.Argument!);
                if (element == null)
                {
                    return ($"no visible UI element is named '{command.Argument}'.", ExitCodes.MissingElement);
                }

                holding = false;
                target.Tap(element.RectTransform.ScreenBounds.Center);
                break;
            case ScriptAction.Key:
                target.TapKey(command.Key);
                break;
            case ScriptAction.Back:
                target.TapKey(Key.Escape);
                break;
            case ScriptAction.Pause:
                target.Pause();
                break;
            case ScriptAction.Resume:
                target.Resume();
                break;
            case ScriptAction.Autoplay:
                if (command.On && holding)
                {
                    // The pilot takes the pointer over.
                    target.ReleasePointer();
                    holding = false;
                }

                Autoplay?.Invoke(command.On);
                break;
            case ScriptAction.Quit:
                Ended = true;
                break;
            case ScriptAction.Snapshot:
                try
                {
                    WriteSnapshot(command.Argument!, target.Runtime);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return ($"the snapshot '{command.Argument}' could not be written: {e.Message}", ExitCodes.Failed);
                }

                break;
            case ScriptAction.Screenshot:
                if (!target.Screenshot(command.Argument!))
                {
                    return ($"the screenshot '{command.Argument}' needs the window.", ExitCodes.Failed);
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
            ["playerCar"] = controller?.carDrive?.carObject is { IsAlive: true } model ? model.Name : null,
            ["sfxVolume"] = AudioManager.Of(runtime).GetCategoryVolume("SFX"),
            ["musicVolume"] = AudioManager.Of(runtime).GetCategoryVolume("Music"),
            ["language"] = Localization.Of(runtime).CurrentLanguage,
            ["carOnScreen"] = CarOnScreen.Measure(runtime) is { } seen
                ? new JsonObject
                {
                    ["x"] = Math.Round(seen.X, 4),
                    ["y"] = Math.Round(seen.Y, 4),
                    ["inFront"] = seen.InFront,
                }
                : null,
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
