/*
 * Plays levels in a LevelWorld and uses CarOnScreen.Measure to find where the player's car lies in
 * the view. One test lets a Pilot drive a whole level and takes samples along the way; the other
 * ends an attempt, starts again in one of three ways and measures after a single frame. Both
 * measure each moment on a portrait and a landscape screen by changing the device size between
 * frames. Y runs downwards from the top edge, so 0.5 or more means the lower half.
 */
using System.Globalization;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;
using Throttle.Headless;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Play;

/// <summary>
/// Every shipped level played by the pilot: from the end of the zoom-in until the finish view the car stays
/// in the lower half of the view, inside its edges, on a portrait and a landscape screen alike; and every way
/// of starting again starts with the car there.
/// </summary>
public class CarInViewTests(ITestOutputHelper output)
{
    private static readonly (string Name, int Width, int Height)[] Screens = [("portrait", 540, 960), ("landscape", 1280, 720)];

    /// <summary>A legendary car of catalogue speed 4 with two speed upgrades: the 6 points no upgrade goes past, the fastest car.</summary>
    private const string FastestCar = "SportCar3_LOD_combined";

    /// <summary>Every shipped level, with the starting car and with the fastest.</summary>
    public static TheoryData<int, bool> Levels()
    {
        // The file count serves as the highest level number, which holds as long as the levels are
        // numbered from 1 without gaps. Each level yields two cases.
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "Level*.json").Length;
        var data = new TheoryData<int, bool>();
        for (var level = 1; level <= levels; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlayersCarStaysInTheLowerHalfOfTheView(int level, bool fastestCar)
    {
        var world = new LevelWorld(d =>
        {
            d.PlayerLevel = level;
            if (fastestCar)
            {
                d.unlockedCars.Add(new CarBonusStat(FastestCar) { speed = 2, level = 2 });
                d.currentCar = FastestCar;
                d.convertToNewUnlockSystem = true;
            }
        }, seed: 3);
        if (fastestCar)
        {
            // Shows that the chosen car and its upgrades took effect; without this check the case
            // could quietly repeat the run with the starting car.
            Assert.Equal(23f, world.Car.maxSpeed);
        }

        var c = world.Controller;
        var pilot = new Pilot(world.Host, continueOnFailure: true) { Enabled = true };
        var device = world.Runtime.Device;
        // The run itself uses this size. It is put back after each sample, so the next frame is
        // stepped with the same screen as before and the measuring does not alter the play.
        var (portraitWidth, portraitHeight) = (device.ScreenWidth, device.ScreenHeight);
        var samples = 0;
        var bad = new List<string>();
        var lowest = new float[Screens.Length];
        var highest = new float[Screens.Length];
        // Y grows downwards, so the lowest place is the largest Y and the highest place the
        // smallest. Each array therefore starts at the opposite extreme, and the first sample
        // replaces both.
        Array.Fill(lowest, float.MinValue);
        Array.Fill(highest, float.MaxValue);
        var next = 0.0;
        // The limit is in simulated seconds, so a car that gets stuck ends the loop and fails the
        // assertion below instead of running forever.
        while (world.Runtime.Clock.TimeAsDouble < 150 && !pilot.Finished)
        {
            pilot.BeforeFrame();
            world.Host.StepFrame();
            var now = world.Runtime.Clock.TimeAsDouble;
            var camera = c.cameraFollow!;
            // Leaves out frames between samples and those where the follow view does not apply: a
            // custom camera, the zoom-in, an ended attempt or a car that may not drive yet.
            // Skipping does not move the next sample time, so the first suitable frame after a
            // long gap is measured at once.
            if (now < next || camera.controlCustom || c.isGameOver || c.isFinishGame || !c.carDrive!.canPlay || camera.AllowZoomIn)
            {
                continue;
            }

            next = now + 0.25;
            samples++;
            for (var i = 0; i < Screens.Length; i++)
            {
                var (name, width, height) = Screens[i];
                // No frame is stepped between the two sizes, so both screens are judged on the
                // same car and camera position.
                device.ScreenWidth = width;
                device.ScreenHeight = height;
                var seen = CarOnScreen.Measure(world.Runtime)!.Value;
                highest[i] = Math.Min(highest[i], seen.Y);
                lowest[i] = Math.Max(lowest[i], seen.Y);
                // Failures are collected rather than asserted here, so that the size is restored,
                // the level is played out and the message can show where the car left the view.
                if (!seen.InView || seen.Y < 0.5f)
                {
                    bad.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{name} at {now:F2} s, point {c.currentPathPointIndex}, speed {c.carDrive.currentspeed:F1}: ({seen.X:F2}, {seen.Y:F2}) in front {seen.InFront}"));
                }
            }

            (device.ScreenWidth, device.ScreenHeight) = (portraitWidth, portraitHeight);
        }

        for (var i = 0; i < Screens.Length; i++)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}{(fastestCar ? " fastest car" : "")} {Screens[i].Name}: car between y {highest[i]:F3} and {lowest[i]:F3} over {samples} samples"));
        }

        if (!pilot.Finished)
        {
            pilot.NoteState();
        }

        // A car that never finishes is most often stuck somewhere: the pilot's last notes say where and against what.
        var notes = world.Lines.Select(l => l.Message).Where(m => m.StartsWith("Pilot at", StringComparison.Ordinal)).TakeLast(6);
        Assert.True(pilot.Finished, $"level {level}: the pilot did not finish ({pilot.Failure}); its last notes:\n" + string.Join('\n', notes));
        // Guards against passing with hardly anything measured: 21 samples, at least 0.25 s apart,
        // need 5 s or more of driving.
        Assert.True(samples > 20, $"level {level}: only {samples} samples while driving");
        Assert.True(bad.Count == 0, $"level {level}: the car left the lower half of the view {bad.Count} times:\n" + string.Join('\n', bad.Take(12)));
    }

    /// <summary>How an attempt starts again: a reload after giving up, a continue, the next level after a win.</summary>
    public static TheoryData<string> Restarts() => new() { "reload", "continue", "next level" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void AnAttemptStartsAgainWithTheCarInTheLowerHalfOfTheView(string restart)
    {
        var world = new LevelWorld(d => d.PlayerLevel = 1, seed: 1);
        var c = world.Controller;
        // With the traffic spawners off, inactive ones included, other cars cannot end the attempt
        // before the test does.
        foreach (var spawner in c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        world.Hold();
        if (restart == "next level")
        {
            Assert.True(world.Host.StepUntil(() => c.isFinishGame, 60), "the car did not reach the finish");
            world.Release();
            world.Host.StepSeconds(2);
            c.NextLevel();
        }
        else
        {
            // Six seconds of driving take the car away from the start, so a camera left at the old
            // place would show up in the measurement.
            world.Host.StepSeconds(6);
            c.GameOver(GameOverReason.Crash);
            world.Host.StepSeconds(1);
            if (restart == "reload")
            {
                c.ReloadGame();
            }
            else
            {
                c.Replay();
            }
        }

        // Only one frame passes before measuring, so the camera has to be in place at once and has
        // no time to glide there.
        world.Host.StepFrame();
        foreach (var (name, width, height) in Screens)
        {
            world.Runtime.Device.ScreenWidth = width;
            world.Runtime.Device.ScreenHeight = height;
            var seen = CarOnScreen.Measure(world.Runtime)!.Value;
            Assert.True(seen.InView && seen.Y >= 0.5f, $"{restart}, {name}: the car is at ({seen.X:F2}, {seen.Y:F2})");
        }
    }
}
