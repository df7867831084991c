/*
 * Runs train spawners in a frame-stepped actor world and checks where and when their trains
 * appear, how they move and when they go. Each test gets a spawner on an inactive object from
 * TrainSpawner, finishes its settings, activates the owner and then steps the world. Results are
 * read from the controller's list of trains, and in the collision test also from a recorder on the
 * car. Expected positions are speed times running time, so changing a speed, a pause or a step
 * length means reworking the asserted numbers.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;

namespace Throttle.Game.Tests.Actors;

public class TrainTests
{
    /// <summary>
    /// Returns the spawner still inactive, so a test can place it or tie it to a zone first.
    /// Nothing spawns until the caller activates its owner.
    /// </summary>
    private static SpawnTrain TrainSpawner(ActorWorld world, Vector3 target, params SpawCarSetting[] entries)
    {
        var obj = world.Runtime.CreateObject("TrainSpawner");
        obj.SetActive(false);
        var spawner = obj.AddComponent<SpawnTrain>();
        spawner.trainTemplate = TrafficTemplates.PassengerTrain();
        var targetObject = world.Runtime.CreateObject("Target");
        targetObject.Transform.Position = target;
        spawner.target = targetObject;
        spawner.spawnCarSettings.AddRange(entries);
        return spawner;
    }

    /// <summary>
    /// Level with the track, above it and below it: the train has to keep its own height of 2 in
    /// all three cases.
    /// </summary>
    public static TheoryData<float> TargetHeights() => new() { 0f, 80f, -80f };

    [Theory]
    [MemberData(nameof(TargetHeights))]
    public void ATrainRunsLevelTowardItsTargetAndIsRemovedAfterAThousandUnits(float targetHeight)
    {
        using var world = new ActorWorld();
        // The 100-second pause outlasts the 20-second guard below, so this run has a single train.
        // At 120 units a second it covers 1000 units in about 8.3 seconds.
        var spawner = TrainSpawner(world, new Vector3(300f, targetHeight, 0f), new SpawCarSetting { speed = 120f, spawnTimeMin = 100f, spawnTimeMax = 100f });
        spawner.Transform.Position = new Vector3(0f, 2f, 0f);
        spawner.Owner.SetActive(true);
        world.Step(2);
        var train = Assert.Single(world.Controller.trains);
        Assert.Equal(ActorTags.Train, train.Tag);
        Assert.All(train.GetComponentsInChildren<Collider>(), c => Assert.Equal(ActorTags.Train, c.Owner.Tag));
        Assert.True(train.GetComponent<PhysicsBody>()!.IsKinematic);

        var last = 0f;
        // The position is read before each step, so when the train is gone `last` still holds the
        // place it had one frame earlier.
        while (train.Exists())
        {
            var p = train.Transform.Position;
            Assert.Equal(2f, p.Y, 3);
            Assert.Equal(0f, p.Z, 3);
            last = p.X;
            world.Step();
            Assert.True(world.Now < 20f, "the train was never removed");
        }

        // Removed at the first check after its run reached 1000 units: the last position seen is the
        // first one at (or, by the rounding of the sums, a frame's move past) 1000.
        Assert.InRange(last, 1000f - 0.01f, 1000f + (120f / 60f) + 0.01f);
    }

    [Fact]
    public void AZoneStartedTrainSpawnerWaitsThenRunsItsEntriesWithoutAnEndOfPassPause()
    {
        using var world = new ActorWorld();
        var zone = world.Runtime.CreateObject("Zone").AddComponent<SpawnOtherCarTrigger>();
        var spawner = TrainSpawner(world, new Vector3(0f, 0f, 500f),
            new SpawCarSetting { speed = 10f, spawnTimeMin = 2f, spawnTimeMax = 2f },
            new SpawCarSetting { speed = 30f, spawnTimeMin = 3f, spawnTimeMax = 3f });
        spawner.onlyStartWhenPlayerTouchTrigger = true;
        spawner.spawnOtherCarTrigger = zone;
        spawner.delayStart = 1f;
        spawner.Owner.SetActive(true);
        // Four seconds exceed the start delay and either pause, so an empty list shows that the
        // untouched zone is what holds the spawner back.
        world.StepSeconds(4);
        Assert.Empty(world.Controller.trains);

        zone.touched = true;
        var times = new List<float>();
        var start = world.Now;
        while (world.Now - start < 10.5f)
        {
            // Comparing the count around a single step gives the spawn time to within a frame;
            // rounding to whole seconds below absorbs the rest.
            var before = world.Controller.trains.Count;
            world.Step();
            if (world.Controller.trains.Count > before)
            {
                times.Add(world.Now - start);
            }
        }

        // First after delayStart, then pause(B), pause(A), pause(B): 1, 4, 6, 9.
        Assert.Equal([1f, 4f, 6f, 9f], times.Select(t => MathF.Round(t)));
        var first = world.Controller.trains[0].Transform.Position.Z;
        var second = world.Controller.trains[1].Transform.Position.Z;
        // At 10.5 seconds the first train, out since 1, has run 9.5 seconds at 10, and the second,
        // out since 4, 6.5 seconds at 30. This also shows that the entries are used in turn.
        Assert.Equal(9.5f * 10f, first, 1f);
        Assert.Equal(6.5f * 30f, second, 1f);
    }

    [Fact]
    public void AfterAGameOverOneMoreTrainComesAndThoseRunningKeepRunning()
    {
        using var world = new ActorWorld();
        var spawner = TrainSpawner(world, new Vector3(0f, 0f, 500f), new SpawCarSetting { speed = 20f, spawnTimeMin = 1f, spawnTimeMax = 1f });
        spawner.Owner.SetActive(true);
        world.StepSeconds(0.5);
        Assert.Single(world.Controller.trains);

        world.Controller.isGameOver = true;
        // The one-second pause was already under way when the game ended, so it still finishes and
        // brings the second train.
        world.StepSeconds(1);
        Assert.Equal(2, world.Controller.trains.Count);
        var z = world.Controller.trains[1].Transform.Position.Z;

        world.StepSeconds(5);
        Assert.Equal(2, world.Controller.trains.Count);

        // The schedule ended for good: a new attempt on the same level instance adds no more trains.
        world.Controller.isGameOver = false;
        world.StepSeconds(3);
        Assert.Equal(2, world.Controller.trains.Count);
        // Eight seconds at 20 units make about 160, so passing 150 means the train never stopped,
        // during the game over or after it.
        Assert.True(world.Controller.trains[1].Transform.Position.Z > z + 150f);
    }

    [Fact]
    public void ATrainRunsThroughACarStandingOnTheTrackAndTouchesItWithATrainPart()
    {
        using var world = new ActorWorld();
        var spawner = TrainSpawner(world, new Vector3(0f, 0f, 500f), new SpawCarSetting { speed = 20f, spawnTimeMin = 100f, spawnTimeMax = 100f });
        spawner.Owner.SetActive(true);
        var car = world.Runtime.CreateObject("Car");
        // The car stands 60 units down the track and gravity is off, so it stays in the train's
        // path; four seconds at 20 units carry the train to 80, well past it.
        car.Transform.Position = new Vector3(0f, 1f, 60f);
        var body = car.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        var contacts = car.AddComponent<ContactRecorder>();
        world.StepSeconds(4);

        Assert.Contains(ActorTags.Train, contacts.Tags);
        // The train is not slowed by what it hits.
        Assert.Equal(80f, world.Controller.trains[0].Transform.Position.Z, 1f);
    }

    private sealed class ContactRecorder : Component, ICollisionHandler
    {
        public List<string> Tags { get; } = new();

        /// <summary>
        /// Stores the tag of the object that owns the touched collider, which is why the train's
        /// child colliders need the train tag too.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => Tags.Add(collision.Collider.Owner.Tag);

        public void OnCollisionExit(Collision collision)
        {
        }
    }
}
