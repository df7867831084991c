using System.Globalization;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Tests.Level;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Play;

/// <summary>
/// Every shipped level played headless from the first tap to the finish, with its traffic and trains held
/// back: this checks the road, the path and the finish; timing against traffic is the autoplay pilot's test.
/// </summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Levels))]
    public void AHoldAndReleasePilotReachesTheFinish(int level)
    {
        var world = new LevelWorld(d => d.PlayerLevel = level, seed: 1);
        var c = world.Controller;
        Assert.Equal(level, DataManager.Instance.PlayerLevel);
        foreach (var spawner in c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        foreach (var spawner in c.level.Owner.GetComponentsInChildren<SpawnTrain>(true))
        {
            spawner.Owner.SetActive(false);
        }

        // Hold to drive; halfway along the path let go until the car has braked, then drive on.
        world.Hold();
        var seconds = 0.0;
        var braked = false;
        var slowest = float.PositiveInfinity;
        while (seconds < 120 && !c.isFinishGame && !c.isGameOver)
        {
            world.Host.StepFrame();
            seconds += world.Host.FrameDuration;
            if (!braked && c.currentPathPointIndex == c.pathPoints.Count / 2)
            {
                braked = true;
                world.Release();
                world.Host.StepUntil(() => world.Car.currentspeed <= 3f, 3);
                slowest = world.Car.currentspeed;
                world.Hold();
            }
        }

        var p = world.Car.Transform.Position;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: {seconds:F1} s, point {c.currentPathPointIndex}/{c.pathPoints.Count}, at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}), over {c.isGameOver} {c.gameOverReason}"));
        Assert.True(c.isFinishGame, $"level {level} not finished after {seconds:F1} s (game over {c.isGameOver}, point {c.currentPathPointIndex}/{c.pathPoints.Count})");
        Assert.False(c.isGameOver);
        Assert.Empty(world.Errors);
        Assert.True(c.coinEarned > 0, $"level {level}: no coin picked up on the way");
        Assert.True(slowest <= 3f, $"level {level}: releasing the throttle only slowed the car to {slowest} m/s");
    }
}
