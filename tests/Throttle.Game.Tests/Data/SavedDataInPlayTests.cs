/*
 * Plays real levels on saved data set at or past its limits through the callback given to
 * `LevelWorld`. One test starts from values out of range and checks that they were repaired and
 * that the car still drives; the other wins with level and gold at the top of their range and
 * waits for the next level.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Tests.Storage;
using Throttle.Game.Data;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Data;

/// <summary>Saved values at or past their limits, played through the real game.</summary>
public sealed class SavedDataInPlayTests
{
    [Fact]
    public void ValuesThatWouldBreakTheLevelAreRepairedBeforeItIsBuiltAndTheCarDrives()
    {
        var world = new LevelWorld(d =>
        {
            d.PlayerLevel = 0;
            d.volume = float.NaN;
            d.money = -10;
            // Marks the car records as already converted, so the load repairs the ghost car
            // without the old-record conversion taking part.
            d.convertToNewUnlockSystem = true;
            d.unlockedCars.Add(new CarBonusStat("Ghost"));
            d.currentCar = "Ghost";
        }, disk: new FullDisk(long.MaxValue));
        try
        {
            Assert.NotNull(world.Controller.level);
            Assert.Equal((1, 1f, 0), (world.Data.PlayerLevel, world.Data.volume, world.Data.money));
            Assert.Equal(1f, AudioManager.Of(world.Runtime).GetCategoryVolume("SFX"));
            var first = world.Catalogue.carInofs[0].id;
            Assert.Equal(first, world.Data.currentCar);
            // The ghost record is dropped, and the first catalogue car takes its place because no
            // owned car is left.
            Assert.Equal(first, Assert.Single(world.Data.unlockedCars).id);
            // Five changes and where the document as it was is kept.
            Assert.Equal(6, world.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Saved data", StringComparison.Ordinal)));
            Assert.Empty(world.Errors);

            var start = world.Car.Transform.Position;
            world.Hold();
            world.Host.StepSeconds(2);
            Assert.True(Vector3.Distance(start, world.Car.Transform.Position) > 5f, "the car did not drive off");
        }
        finally
        {
            // In a finally block so that a failed assertion doesn't leave the saved files behind.
            Directory.Delete(world.DataDirectory!, recursive: true);
        }
    }

    [Fact]
    public void AWinAtTheLastLevelWithGoldAtTheLimitKeepsBothThereAndBuildsTheNextLevel()
    {
        var world = new LevelWorld(d =>
        {
            d.PlayerLevel = int.MaxValue;
            // Any reward above 5 would pass `int.MaxValue`, where plain addition wraps round to a
            // negative amount.
            d.money = int.MaxValue - 5;
        });
        var c = world.Controller;
        // Reports the finish point as touched directly, so the win doesn't depend on driving
        // there. `Single` also demands exactly one finish.
        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));

        // Waits for the second "home" screen event, which marks the return after the win.
        Assert.True(world.Host.StepUntil(
            () => world.EventsNamed("game_screen").Count(e => e.Parameters![2].Value is "home") == 2, 15));
        Assert.Equal((int.MaxValue, int.MaxValue), (world.Data.PlayerLevel, world.Data.money));
        Assert.NotNull(c.level);
        Assert.False(c.isFinishGame);
        Assert.Empty(world.Errors);
    }
}
