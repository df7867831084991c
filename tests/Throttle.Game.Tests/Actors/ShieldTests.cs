using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Actors;

public sealed class ShieldTests
{
    private const int Player = GameScenes.PlayerLayer;
    private const int Traffic = ActorTags.TrafficLayer;

    /// <summary>Moves its object at a fixed velocity every physics step, as a kinematic body (it ignores the ground).</summary>
    private sealed class Glide : Component
    {
        public Vector3 velocity;

        protected internal override void OnPhysicsStep() => Transform.Position += velocity * Time.DeltaTime;
    }

    /// <summary>
    /// A traffic-layer box that drives past the player's car, <paramref name="side"/> units to its right and
    /// <paramref name="height"/> units above its base, from 12 units behind it to well ahead.
    /// </summary>
    private static SceneObject PassBy(LevelWorld world, float side, float height = 0.75f, string tag = ActorTags.OtherCar, float behind = 12f)
    {
        var car = world.Car.Transform;
        var obj = world.Runtime.CreateObject("Passer");
        obj.Tag = tag;
        obj.Layer = tag == ActorTags.OtherCar ? Traffic : 0;
        obj.Transform.Position = car.Position + car.Right * side - car.Forward * behind + Vector3.UnitY * height;
        obj.Transform.Rotation = car.Rotation;
        obj.AddComponent<PhysicsBody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        obj.AddComponent<Glide>().velocity = car.Forward * 25f;
        return obj;
    }

    /// <summary>
    /// A real traffic car coming at the player's car from 16 units ahead at 12 units per second, head-on or
    /// <paramref name="side"/> units to its right.
    /// </summary>
    private static ObstacleCar Oncoming(LevelWorld world, float side = 0f)
    {
        var car = world.Car.Transform;
        var from = car.Position + car.Forward * 16f + car.Right * side + Vector3.UnitY * 0.2f;
        var route = world.Runtime.CreateObject("Route");
        route.Transform.Position = car.Position - car.Forward * 60f + car.Right * side;
        var point = route.AddComponent<ObstacleCarPathPoint>();
        var obj = world.Runtime.Instantiate(ActorWorld.CarTemplate(), from, Quaternion.Identity);
        var traffic = obj.GetComponent<ObstacleCar>()!;
        traffic.SetInfo(new SpawCarSetting { carTemplate = ActorWorld.Model("Bus", Vector3.One), speed = 7f, maxSpeed = 12f }, [point]);
        traffic.GetComponent<PhysicsBody>()!.Velocity = -car.Forward * 12f;
        return traffic;
    }

    private static ShieldController Shield(LevelWorld world) => world.Car.shieldController!;

    [Fact]
    public void ANearMissGivesACountedBonusAndTwoExitsWithinTheGapCountOnce()
    {
        var world = new LevelWorld();
        var shield = Shield(world);
        var coins = world.Controller.coinEarned;

        // One car on each side leaves the sphere in the same step; one more a second later.
        PassBy(world, 3f);
        PassBy(world, -3f);
        world.Host.StepSeconds(1.5);
        Assert.Equal(1, world.Data.shieldCount);
        Assert.Equal(coins + ShieldController.NearMissCoins, world.Controller.coinEarned);
        Assert.True(shield.txtAlmostTouch!.Owner.ActiveSelf);
        Assert.Equal("10", shield.txtMoneyBonus!.Value);
        Assert.Equal(1f, shield.txtAlmostTouch.Transform.LocalScale.X, 0.01f);

        PassBy(world, 3f);
        world.Host.StepSeconds(1.2);
        Assert.Equal(2, world.Data.shieldCount);
        Assert.Equal(coins + 2 * ShieldController.NearMissCoins, world.Controller.coinEarned);
        Assert.True(world.Controller.gamePanel!.shield2!.Owner.ActiveSelf);

        // The text goes one second after its pop-in ends; a car far off the side is no near miss.
        PassBy(world, ShieldBuilder.NearMissRadius + 4f);
        world.Host.StepSeconds(1.6);
        Assert.False(shield.txtAlmostTouch.Owner.ActiveSelf);
        Assert.Equal(2, world.Data.shieldCount);
        Assert.False(shield.isActive);
    }

    [Theory]
    [InlineData(0.75f, true)]
    [InlineData(-2.3f, false)]
    public void TheThirdNearMissSwitchesTheShieldOnUnlessTheCarPassedWellBelow(float height, bool switchesOn)
    {
        var world = new LevelWorld(d => d.shieldCount = 2);
        var shield = Shield(world);

        // The car drops onto the road in the first frames of the level; the heights are from where it comes to rest.
        world.Host.StepSeconds(0.1);
        PassBy(world, height > 0f ? 3f : 0f, height);
        world.Host.StepSeconds(1.2);
        Assert.Equal(switchesOn, shield.isActive);
        Assert.Equal(switchesOn ? 0 : 3, world.Data.shieldCount);
        Assert.Equal(switchesOn, PhysicsWorld.Of(world.Runtime).GetIgnoreLayerCollision(Player, Traffic));

        // Held at three, the charge waits for the next traffic car to enter the sphere.
        PassBy(world, 3f, behind: 6f);
        world.Host.StepSeconds(0.1);
        Assert.True(shield.isActive);
        Assert.Equal(0, world.Data.shieldCount);
        Assert.True(shield.shieldCollider!.ActiveSelf);
        Assert.True(shield.shieldCountdown!.Owner.ActiveSelf);
    }

    [Fact]
    public void WhileTheShieldIsOnNearMissesGiveNothingAndTrainsAreRemoved()
    {
        var world = new LevelWorld(d => d.shieldCount = 1);
        var shield = Shield(world);
        var coins = world.Controller.coinEarned;
        shield.ActiveShield();

        PassBy(world, 3f);
        var train = PassBy(world, -3f, tag: ActorTags.Train);
        world.Host.StepSeconds(0.8);
        Assert.Equal(1, world.Data.shieldCount);
        Assert.Equal(coins, world.Controller.coinEarned);
        Assert.False(shield.txtAlmostTouch!.Owner.ActiveSelf);
        Assert.False(train.Exists());

        // Off again, the shield lets trains by.
        world.Host.StepSeconds(ShieldController.ActiveTime);
        Assert.False(shield.isActive);
        var later = PassBy(world, -3f, tag: ActorTags.Train);
        world.Host.StepSeconds(0.8);
        Assert.True(later.Exists());
    }

    [Fact]
    public void ThreeStoredChargesProtectTheCarFromAnOncomingCar()
    {
        var world = new LevelWorld(d => d.shieldCount = 3);
        var shield = Shield(world);
        var traffic = Oncoming(world);

        Assert.True(world.Host.StepUntil(() => shield.isActive, 1.5));
        world.Host.StepSeconds(1.5);
        Assert.False(world.Controller.isGameOver);
        Assert.Equal(0, world.Data.shieldCount);
        Assert.True(traffic.stopRun);
    }

    [Fact]
    public void ATrafficCarTouchingTheSphereAfterAGameOverIsStopped()
    {
        var world = new LevelWorld();
        world.Controller.GameOver(GameOverReason.Crash);
        var charges = world.Data.shieldCount;

        // Beside the car, clear of it: only the shield can stop this one.
        var traffic = Oncoming(world, 3.5f);

        Assert.True(world.Host.StepUntil(() => traffic.stopRun, 2));
        Assert.False(Shield(world).isActive);
        world.Host.StepSeconds(1);
        Assert.Equal(charges, world.Data.shieldCount);
    }

    [Fact]
    public void ASecondSwitchOnNeitherExtendsTheShieldNorLetsAStaleCountdownCutALaterOneShort()
    {
        var world = new LevelWorld();
        var shield = Shield(world);
        var start = world.Runtime.Clock.Time;
        shield.ActiveShield();
        world.Host.StepSeconds(3);
        shield.ActiveShield();
        Assert.True(world.Host.StepUntil(() => !shield.isActive, 4.5));
        Assert.InRange(world.Runtime.Clock.Time - start, 6.9f, 7.1f);
        Assert.False(PhysicsWorld.Of(world.Runtime).GetIgnoreLayerCollision(Player, Traffic));
        Assert.False(shield.shieldCountdown!.Owner.ActiveSelf);

        world.Host.StepSeconds(0.5);
        shield.ActiveShield();
        world.Host.StepSeconds(3);
        Assert.True(shield.isActive);
        Assert.InRange(shield.shieldCountdown.Value, 0.5f, 0.6f);
        Assert.True(PhysicsWorld.Of(world.Runtime).GetIgnoreLayerCollision(Player, Traffic));
    }

    [Fact]
    public void ARestartWhileShieldedTurnsTrafficCollisionsBackOn()
    {
        var world = new LevelWorld();
        Shield(world).ActiveShield();
        world.Host.StepFrames(2);
        Assert.True(PhysicsWorld.Of(world.Runtime).GetIgnoreLayerCollision(Player, Traffic));
        var old = world.Controller;

        old.RestartLevel();
        Assert.True(world.Host.StepUntil(() => GameController.Instance is { IsAlive: true, level: not null } c && c != old, 5));
        Assert.False(PhysicsWorld.Of(world.Runtime).GetIgnoreLayerCollision(Player, Traffic));
        Assert.False(Shield(world).isActive);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void AGameOverAddsAChargeUpToThree(int before, int after)
    {
        var world = new LevelWorld(d => d.shieldCount = before);
        world.Controller.GameOver(GameOverReason.OutOfTime);
        Assert.Equal(after, world.Data.shieldCount);
    }
}
