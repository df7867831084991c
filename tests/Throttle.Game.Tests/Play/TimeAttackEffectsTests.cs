using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Play;

/// <summary>The burning car of a time-attack level and the helicopters that meet it at the finish, as the level plays them.</summary>
public class TimeAttackEffectsTests
{
    /// <summary>A car lights its boot fire, a bike its exhaust fire, next to the bonnet fire they share.</summary>
    public static TheoryData<string, bool> Vehicles() => new() { { "Car1_LOD_combined", false }, { "SR_Veh_DirtBike_Lime", true } };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void ATimeAttackCarBurnsWhileItDrivesAndTwoHelicoptersFlankItInTheFinishView(string vehicle, bool bike)
    {
        var world = StartedLevel(4, vehicle);
        var c = world.Controller;
        var car = world.Car;
        Assert.Equal(GamePlayMode.TimeAttack, c.gamePlayMode);
        Assert.False(car.helicopterLeft!.ActiveSelf || car.helicopterRight!.ActiveSelf);

        // Driving, after the first release has drawn a skid mark: the bonnet fire and the car's own variant burn.
        world.Host.StepSeconds(2);
        world.Release();
        world.Host.StepSeconds(0.3);
        world.Hold();
        world.Host.StepSeconds(1);
        var (own, other) = bike ? (car.onFireParticleBike!, car.onFireParticleCar!) : (car.onFireParticleCar!, car.onFireParticleBike!);
        foreach (var fire in new[] { car.onFireParticle!, own })
        {
            Assert.True(fire.Owner.ActiveInHierarchy && fire.IsEmitting && fire.ParticleCount > 5, $"{fire.Owner.Name} is not burning");
        }

        Assert.False(other.Owner.ActiveSelf);

        Assert.True(world.Host.StepUntil(() => c.isFinishGame, 90), "the car did not reach the finish");
        world.Host.StepSeconds(1.5);
        var camera = Camera.MainOf(world.Runtime)!;
        var carSeen = CarOnScreen.Of(camera, car.Transform.Position);
        var left = CarOnScreen.Of(camera, car.helicopterLeft.Transform.Position);
        var right = CarOnScreen.Of(camera, car.helicopterRight.Transform.Position);
        Assert.True(car.helicopterLeft.ActiveInHierarchy && car.helicopterRight.ActiveInHierarchy);
        Assert.True(left.InView && right.InView && carSeen.InView, $"car {carSeen}, helicopters {left} and {right}");
        Assert.True(Math.Min(left.X, right.X) < carSeen.X && carSeen.X < Math.Max(left.X, right.X),
            $"the helicopters ({left.X:F2}, {right.X:F2}) do not flank the car ({carSeen.X:F2})");

        // The fire has gone out by then: no new flames.
        Assert.False(car.onFireParticle!.IsEmitting || own.IsEmitting);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnOrdinaryLevelShowsNoFireAndNoHelicopters()
    {
        var world = StartedLevel(1);
        var car = world.Car;
        world.Host.StepSeconds(2);
        world.Release();
        world.Host.StepSeconds(0.3);
        world.Hold();
        Assert.True(world.Host.StepUntil(() => world.Controller.isFinishGame, 90), "the car did not reach the finish");
        world.Host.StepSeconds(1.5);
        Assert.False(car.onFireParticle!.Owner.ActiveInHierarchy || car.onFireParticleCar!.Owner.ActiveInHierarchy);
        Assert.False(car.helicopterLeft!.ActiveInHierarchy || car.helicopterRight!.ActiveInHierarchy);
    }

    /// <summary>The level with its traffic and trains held back, and the throttle held.</summary>
    private static LevelWorld StartedLevel(int level, string vehicle = "Car1_LOD_combined")
    {
        var world = new LevelWorld(d =>
        {
            d.PlayerLevel = level;
            d.unlockedCars.Add(new CarBonusStat(vehicle));
            d.currentCar = vehicle;
            d.convertToNewUnlockSystem = true;
        }, seed: 1);
        foreach (var spawner in world.Controller.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        foreach (var spawner in world.Controller.level.Owner.GetComponentsInChildren<SpawnTrain>(true))
        {
            spawner.Owner.SetActive(false);
        }

        world.Hold();
        return world;
    }
}
