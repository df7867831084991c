using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Headless;

/// <summary>The outcome of one QA attempt, as a child run writes it and the QA run reads it.</summary>
public sealed record QaAttemptResult(
    int Level,
    string Template,
    string Mode,
    string Outcome,
    double? TimeToFinish,
    int Coins,
    double PathLength,
    double GameSeconds,
    int NearMisses = 0,
    int Shields = 0,
    int Releases = 0)
{
    public const string Won = "won";
    public const string Crash = "crash";
    public const string OutOfTime = "out_of_time";

    /// <summary>The attempt used up its game seconds without finishing or failing.</summary>
    public const string TimedOut = "timed_out";

    /// <summary>The child run itself failed (it stopped with an error or wrote nothing).</summary>
    public const string Error = "error";
}

public static class QaAttempt
{
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static void WriteResult(string path, Pilot pilot, Runtime runtime, int releases)
    {
        var controller = GameController.Instance;
        var outcome = pilot.Finished ? QaAttemptResult.Won : pilot.Failure ?? QaAttemptResult.TimedOut;
        var length = 0.0;
        if (controller != null)
        {
            for (var i = 0; i + 1 < controller.pathPoints.Count; i++)
            {
                var a = controller.pathPoints[i].Transform.Position;
                var b = controller.pathPoints[i + 1].Transform.Position;
                length += Vector3.Distance(a, b);
            }
        }

        var shield = controller?.carDrive?.shieldController;
        var result = new QaAttemptResult(
            DataManager.IsLoaded ? DataManager.Instance.PlayerLevel : 0,
            TemplateName(controller),
            controller?.gamePlayMode.ToString() ?? "",
            outcome,
            pilot.TimeToFinish,
            pilot.Finished ? pilot.CoinsAtFinish : controller?.coinEarned ?? 0,
            Math.Round(length, 1),
            Math.Round(runtime.Clock.TimeAsDouble, 2),
            shield?.NearMissCount ?? 0,
            shield?.ActivationCount ?? 0,
            releases);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(result, Json));
    }

    public static QaAttemptResult? ReadResult(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<QaAttemptResult>(File.ReadAllText(path), Json);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string TemplateName(GameController? controller)
    {
        if (controller?.level == null)
        {
            return "";
        }

        var name = controller.level.Name;
        return controller.isReverseLevel ? name + " (mirrored)" : name;
    }
}

/// <summary>
/// Counts the times the finger came off the screen while the car was driving: from the first press the car
/// took (it set off) until the level is finished or failed. Read from the game's own input, whoever pressed.
/// </summary>
public sealed class ReleaseCounter
{
    private bool pressed;

    public int Releases { get; private set; }

    /// <summary>Call after each frame step.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (GameController.Instance is not { carDrive: not null } controller || !controller.Exists() ||
            controller.isGameOver || controller.isFinishGame)
        {
            return;
        }

        var input = runtime.Input;
        if (pressed && input.PointerUp)
        {
            Releases++;
        }

        pressed |= input.PointerHeld && controller.carDrive.isMoving;
    }
}
