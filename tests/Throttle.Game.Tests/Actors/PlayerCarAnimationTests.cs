/*
 * Checks what the player car's model shows while the level runs: smoke and dust by speed, spinning
 * and steering wheels, the body bob after the finish and the water cooling. The smoke, particle
 * rate and steering rules are first tested as plain functions at their limits. The remaining tests
 * mostly load a LevelWorld through Level, which silences traffic, take the car's model, drive or
 * hold it still, and measure transforms and particle systems frame by frame.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Actors;

/// <summary>The player car's wheels, body bob, smokes and water cooling, as the level plays them.</summary>
public sealed class PlayerCarAnimationTests
{
    /// <summary>
    /// The driving smoke comes on at exactly 10 and stays on. The idle smoke is on at 9.99 and at
    /// 15 but off at exactly 10, and from 20 it is off for good.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(9.99f, true, false)]
    [InlineData(10f, false, true)]
    [InlineData(15f, true, true)]
    [InlineData(19.99f, true, true)]
    [InlineData(20f, false, true)]
    [InlineData(35f, false, true)]
    public void SmokeSwitchesAtTenAndTwenty(float speed, bool idle, bool driving)
    {
        Assert.Equal(idle, SmokeController.IsIdleSmokeOn(speed));
        Assert.Equal(driving, SmokeController.IsDrivingSmokeOn(speed));
    }

    /// <summary>
    /// Below 40 the rate is 2000 * speed / maxSpeed, so 20 of 80 gives 500 and 39.9 gives 997.5.
    /// From 40 it jumps to the full 2000. A top speed of zero or less leaves no usable ratio: a
    /// standing car then gives 0 and a moving one the full rate.
    /// </summary>
    [Theory]
    [InlineData(80f, 0f, 0f)]
    [InlineData(80f, 20f, 500f)]
    [InlineData(80f, 39.9f, 997.5f)]
    [InlineData(80f, 40f, 2000f)]
    [InlineData(80f, 70f, 2000f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 5f, 2000f)]
    [InlineData(-3f, 5f, 2000f)]
    public void ParticleRateClimbsWithTheSpeedAndIsFullFromForty(float maxSpeed, float speed, float rate)
    {
        var rule = new ParticleRateBaseOnSpeed { maxSpeed = maxSpeed };

        Assert.Equal(rate, rule.RateAt(speed), 2);
    }

    /// <summary>
    /// Going from 359 to 1 is a turn of 2 degrees, not -358. Taking the plain difference would
    /// swing the wheels almost all the way round when the car crosses north.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, -2f)]
    [InlineData(90f, 80f, -10f)]
    [InlineData(10f, 10f, 0f)]
    public void SteeringTakesTheShortWayAcrossNorth(float previous, float heading, float angle)
    {
        Assert.Equal(angle, PlayerCarAnimationController.SteeringAngle(previous, heading), 3);
    }

    [Fact]
    public void AStandingCarPuffsIdleSmokeAndADrivingOneThrowsDustThatThickensWithTheSpeed()
    {
        var world = Level(1);
        var (model, smoke) = Model(world);
        var idle = smoke.idleSmoke!;
        var driving = smoke.drivingSmoke!;
        var catalogueSmoke = world.Car.smokeObject!.GetComponent<ParticleSystem>()!;

        world.Host.StepSeconds(0.5);
        Assert.True(world.Car.currentspeed < 1f);
        Assert.True(idle.IsEmitting && idle.ParticleCount > 0);
        Assert.False(driving.IsEmitting);
        Assert.Equal(0, driving.ParticleCount);
        // The smoke from the catalogue hangs on the car itself and not on the model. Its rate of
        // 10 at rest is the base for the comparison with the driving rate further down.
        Assert.Equal(10f, catalogueSmoke.EmissionRate, 1);

        // Between 10 and 20 the car puffs and throws dust at once.
        world.Hold();
        Assert.True(world.Host.StepUntil(() => world.Car.currentspeed > 12f, 10), "the car never got up to speed");
        // One more frame lets the smoke react to the speed that ended the wait, whichever of the
        // two was updated first.
        world.Host.StepFrame();
        Assert.True(idle.IsEmitting && driving.IsEmitting);

        // A car upgraded past 20 leaves the idle puffs behind.
        world.Car.maxSpeed = 26f;
        Assert.True(world.Host.StepUntil(() => world.Car.currentspeed >= 21f, 10), "the upgraded car never got past 20");
        world.Host.StepFrame();
        Assert.False(idle.IsEmitting);
        Assert.True(driving.IsEmitting);
        var rate = driving.Owner.GetComponent<ParticleRateBaseOnSpeed>()!;
        // The expected rate is read from the component's own rule at the current speed, so the
        // check does not depend on how fast the car happens to be.
        Assert.Equal(rate.RateAt(world.Car.currentspeed), driving.EmissionRate, 3);
        Assert.True(driving.EmissionRate > 50f);
        Assert.True(catalogueSmoke.EmissionRate > 30f);
        world.Host.StepSeconds(0.3);
        Assert.True(driving.ParticleCount > 10);

        // The dust stays behind the car.
        var back = -world.Car.Transform.Forward;
        var behind = 0;
        foreach (var particle in driving.Particles)
        {
            // Projecting the puff's offset from the car onto the backward direction gives how far
            // behind it is. More than one unit counts, and at least four in five puffs have to,
            // which leaves room for some freshly emitted ones.
            behind += Vector3.Dot(driving.WorldPosition(particle) - world.Car.Transform.Position, back) > 1f ? 1 : 0;
        }

        Assert.True(behind > driving.ParticleCount * 0.8f, $"{behind} of {driving.ParticleCount} dust puffs are behind the car");
        Assert.Same(model, world.Car.carObject);
    }

    [Fact]
    public void EveryWheelSpinsWhileDrivingAndOnlyTheFrontOnesSteer()
    {
        var world = Level(1);
        var (model, _) = Model(world);
        var fl = model.Find("Wheels/Wheel_FL")!.Transform;
        var bl = model.Find("Wheels/Wheel_BL")!.Transform;
        // The up directions at rest are kept as a reference. The wheel spins about its x axis, so
        // its up vector shows the spin, while the axle direction used by SteerOf reacts to
        // steering alone.
        var flUp = Vector3.Transform(Vector3.UnitY, fl.LocalRotation);
        var blUp = Vector3.Transform(Vector3.UnitY, bl.LocalRotation);
        world.Host.StepSeconds(0.5);
        // Half a second of standing must leave the wheel unturned, so that the rotation measured
        // below comes from driving.
        Assert.Equal(Quaternion.Identity, bl.LocalRotation);

        world.Hold();
        var frontSteer = 0f;
        var backSteer = 0f;
        var backSpin = 0f;
        var frontSpin = 0f;
        // Drives for at most 25 seconds, or to the finish if that comes sooner. The largest values
        // are kept because a wheel may be straight, or back at its starting angle, on the last
        // frame.
        for (var frame = 0; frame < 60 * 25 && !world.Controller.isFinishGame; frame++)
        {
            world.Host.StepFrame();
            frontSteer = MathF.Max(frontSteer, SteerOf(fl));
            backSteer = MathF.Max(backSteer, SteerOf(bl));
            frontSpin = MathF.Max(frontSpin, Angle(flUp, Vector3.Transform(Vector3.UnitY, fl.LocalRotation)));
            backSpin = MathF.Max(backSpin, Angle(blUp, Vector3.Transform(Vector3.UnitY, bl.LocalRotation)));
        }

        Assert.True(frontSteer > 1f, $"the front wheel steered at most {frontSteer}°");
        // The upper limit catches an axle that flips over, which a wrong steering sign or a missed
        // wrap at north could cause.
        Assert.True(frontSteer < 90f, $"the front wheel swung {frontSteer}°");
        Assert.True(backSteer < 0.01f, $"the back wheel steered {backSteer}°");
        Assert.True(frontSpin > 30f && backSpin > 30f, $"spins: front {frontSpin}°, back {backSpin}°");
    }

    [Fact]
    public void ACarWithNoTopSpeedKeepsItsWheelsWhole()
    {
        var world = Level(1);
        var (model, _) = Model(world);
        world.Hold();
        world.Host.StepSeconds(1.5);
        Assert.True(world.Car.isMoving && world.Car.currentspeed > 1f);

        // The car is still rolling when its top speed becomes zero. A share of the top speed is
        // then no longer a finite number, and once in a rotation it would stay there and spoil the
        // wheel, hence the check of all four components.
        world.Car.maxSpeed = 0f;
        world.Host.StepFrames(3);

        foreach (var wheel in model.GetComponentsInChildren<MeshRenderer>())
        {
            var q = wheel.Transform.LocalRotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{wheel.Owner.Name} is {q}");
        }
    }

    [Fact]
    public void TheBodyBobsOnlyWhileTheCarStandsAfterTheFinish()
    {
        var world = Level(1);
        var (model, _) = Model(world);
        var body = model.Find("Body")!.Transform;
        var rest = body.LocalPosition.Y;

        // Lowest and highest point must both equal the rest height exactly, so the body may not
        // move at all in this second.
        Assert.Equal((rest, rest), HeightRange(world, body, 1.0));

        var c = world.Controller;
        var finish = c.pathPoints.Single(p => p.isFinish);
        // The finish is triggered directly, without driving there. The index is set first so that
        // the controller's state agrees with the point being touched.
        c.currentPathPointIndex = c.pathPoints.IndexOf(finish);
        c.OnTouchPathPointAction(finish);
        Assert.True(c.isFinishGame && !world.Car.isMoving);

        var (low, high) = HeightRange(world, body, 1.0);
        Assert.Equal(rest, low, 3);
        // One second is enough for the bob to go from the rest height up to its full BobHeight, so
        // both ends of the range are seen.
        Assert.Equal(rest + PlayerCarAnimationController.BobHeight, high, 2);
    }

    /// <summary>
    /// Level 1 is a normal level and level 4 a time attack. The model's cooling part has to be gone
    /// in the first and still there, and spraying, in the second.
    /// </summary>
    [Theory]
    [InlineData(1, GamePlayMode.Normal, false)]
    [InlineData(4, GamePlayMode.TimeAttack, true)]
    public void WaterCoolingIsKeptOnlyInATimeAttackLevel(int level, GamePlayMode mode, bool kept)
    {
        var world = Level(level);
        Assert.Equal(mode, world.Controller.gamePlayMode);

        var cooling = world.Car.carObject!.Find(PlayerCarModels.WaterCoolingName);

        Assert.Equal(kept, cooling != null);
        if (kept)
        {
            world.Host.StepSeconds(0.5);
            var spray = cooling!.GetComponentInChildren<ParticleSystem>()!;
            Assert.True(spray.IsEmitting && spray.ParticleCount > 5);
        }
    }

    [Fact]
    public void AModelAwayFromTheCarStaysStillAndSmokeless()
    {
        var world = new ActorWorld();
        var template = world.Catalogue.carInofs[0].carTemplate!;

        // The model is created straight from the template and not through the player's car, so its
        // components find no car to take a speed from. They must then stay idle and not fail.
        var model = world.Runtime.Instantiate(template);
        world.StepSeconds(0.5);

        foreach (var particles in model.GetComponentsInChildren<ParticleSystem>(true))
        {
            Assert.False(particles.IsEmitting, particles.Owner.Name);
        }

        Assert.Equal(Quaternion.Identity, model.Find("Wheels/Wheel_FL")!.Transform.LocalRotation);
        world.Dispose();
    }

    /// <summary>
    /// Starts the given level with a fixed seed and switches off the car and train spawners, hidden
    /// ones included, so that no traffic can hit the player and end a measurement early.
    /// </summary>
    private static LevelWorld Level(int level)
    {
        var world = new LevelWorld(d => d.PlayerLevel = level, seed: 1);
        foreach (var spawner in world.Controller.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        foreach (var spawner in world.Controller.level.Owner.GetComponentsInChildren<SpawnTrain>(true))
        {
            spawner.Owner.SetActive(false);
        }

        return world;
    }

    /// <summary>
    /// Call it after the level has loaded, since it relies on the car already carrying its model.
    /// </summary>
    private static (SceneObject Model, SmokeController Smoke) Model(LevelWorld world)
    {
        var model = world.Car.carObject!;
        Assert.NotNull(model.GetComponent<PlayerCarAnimationController>());
        return (model, model.GetComponent<SmokeController>()!);
    }

    /// <summary>How far the wheel's axle has turned away from the car's x axis, in degrees.</summary>
    private static float SteerOf(Transform wheel) => Angle(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, wheel.LocalRotation));

    /// <summary>
    /// The angle lies between 0 and 180 degrees and has no sign. Rounding can push the dot product
    /// of two unit vectors slightly beyond 1, where Acos gives NaN, so it is clamped first.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Steps the world itself at 60 frames per second and samples after each frame, so the call
    /// moves the game on. The time must cover at least one frame; with none, the two starting
    /// extremes come back unchanged.
    /// </summary>
    private static (float Low, float High) HeightRange(LevelWorld world, Transform body, double seconds)
    {
        var low = float.MaxValue;
        var high = float.MinValue;
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            world.Host.StepFrame();
            low = MathF.Min(low, body.LocalPosition.Y);
            high = MathF.Max(high, body.LocalPosition.Y);
        }

        return (low, high);
    }
}
