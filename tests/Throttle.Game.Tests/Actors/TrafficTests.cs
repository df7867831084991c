/*
 * Checks spawn timing, route following, speed caps, model set-up and removal of traffic cars in a
 * small world built by hand. The schedule tests take an inactive spawner from the Spawner helper,
 * fill in its fields, activate it and let Watch record when cars appear. The car tests instantiate
 * the template, pass an entry and a route to SetInfo, then step the world or call the trigger
 * handler directly. Both kinds meet in the world's controller: its obstacleCars list shows what
 * was spawned, and its isGameOver flag, set by hand here, holds back spawning and lifting.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors.Traffic;

namespace Throttle.Game.Tests.Actors;

public class TrafficTests
{
    /// <summary>
    /// The spawner comes back inactive so that a test can still set delays or a start zone;
    /// activating its owner is what begins the schedule. The list starts empty and is meant to be
    /// handed to Watch.
    /// </summary>
    private static (SpawnOtherCar Spawner, List<float> Times) Spawner(ActorWorld world, params SpawCarSetting[] entries)
    {
        var obj = world.Runtime.CreateObject("Spawner");
        obj.SetActive(false);
        var spawner = obj.AddComponent<SpawnOtherCar>();
        spawner.carTemplate = ActorWorld.CarTemplate();
        spawner.spawnCarSettings.AddRange(entries);
        spawner.pathPoints.Add(world.RoutePoint(new Vector3(0f, 0f, 500f)));
        return (spawner, new List<float>());
    }

    /// <summary>Steps frame by frame and notes the time of each new car.</summary>
    private static void Watch(ActorWorld world, List<float> times, double seconds)
    {
        var frames = (int)Math.Round(seconds * world.Host.FramesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            var before = world.Controller.obstacleCars.Count;
            world.Step();
            // Growth of the controller's list stands for new cars, so this holds only while no
            // step shrinks the list. Two cars added in one frame get the same time, and a time is
            // exact only to the frame, which is why the tests allow a few frames of slack.
            for (var n = before; n < world.Controller.obstacleCars.Count; n++)
            {
                times.Add(world.Now);
            }
        }
    }

    [Fact]
    public void OneEntryGivesOnePauseAfterTheFirstCarThenTheEndOfPassPausePlusOneEachTime()
    {
        using var world = new ActorWorld();
        var (spawner, times) = Spawner(world, new SpawCarSetting { spawnTimeMin = 1f, spawnTimeMax = 1.5f });
        spawner.delayStart = 0.5f;
        spawner.delayEndEachLoop = 2f;
        var start = world.Now;
        spawner.Owner.SetActive(true);
        Watch(world, times, 14);

        // Even with the longest pauses the fourth car is due at 0.5 + 1.5 + 3.5 + 3.5 = 9 s, well
        // inside the 14 s watched.
        Assert.True(times.Count >= 4, $"{times.Count} cars");
        const float frame = 1f / 60f;
        Assert.InRange(times[0] - start, 0.5f - frame, 0.5f + 2 * frame);
        Assert.InRange(times[1] - times[0], 1f - frame, 1.5f + 2 * frame);
        // From the third car on, a gap holds the 2 s end-of-pass delay plus a pause of 1 to 1.5 s,
        // hence 3 to 3.5 s. The gap before the second car, checked above, has the pause alone.
        for (var i = 2; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 3f - frame, 3.5f + 2 * frame);
        }

        // Each car is set up with the entry: the catalogue's model below it and its own copy of the route.
        var car = world.Controller.obstacleCars[0];
        Assert.Equal(1, car.Transform.ChildCount);
        Assert.NotSame(spawner.pathPoints, car.pathPoints);
        Assert.Equal(spawner.pathPoints, car.pathPoints);
    }

    [Fact]
    public void EntriesRunInOrderWithTheEndOfPassPauseOnlyAfterTheLast()
    {
        using var world = new ActorWorld();
        var a = new SpawCarSetting { spawnTimeMin = 1f, spawnTimeMax = 1f, maxSpeed = 11f };
        var b = new SpawCarSetting { spawnTimeMin = 2f, spawnTimeMax = 2f, maxSpeed = 12f };
        var (spawner, times) = Spawner(world, a, b);
        spawner.delayEndEachLoop = 4f;
        spawner.Owner.SetActive(true);
        Watch(world, times, 16);

        // A at once, pause(B) B, end-of-pass, pause(A) A, pause(B) B, end-of-pass, pause(A) A.
        var gaps = times.Zip(times.Skip(1), (x, y) => MathF.Round(y - x, 1)).ToArray();
        // The pause belongs to the car about to appear: 2 s before B, then 4 + 1 = 5 s before the
        // next A. Cars are due at 0, 2, 7, 9 and 14 s, so five fit into the 16 s, and rounding to
        // a tenth hides the frame error.
        Assert.Equal([2f, 5f, 2f, 5f], gaps.Take(4));
        Assert.Equal([11f, 12f, 11f, 12f, 11f], world.Controller.obstacleCars.Take(5).Select(c => c.maxSpeed));
    }

    [Fact]
    public void AfterAGameOverAtMostTheCarWhosePauseWasRunningIsAdded()
    {
        using var world = new ActorWorld();
        var (spawner, times) = Spawner(world, new SpawCarSetting { spawnTimeMin = 1f, spawnTimeMax = 1f });
        spawner.Owner.SetActive(true);
        Watch(world, times, 0.5);
        Assert.Single(times);

        // The flag goes up about halfway through the 1 s pause. That pause still ends in one car,
        // and the rest of the 20 s must add none.
        world.Controller.isGameOver = true;
        Watch(world, times, 20);
        Assert.Equal(2, times.Count);

        // A new attempt on the same spawner picks up the schedule again.
        world.Controller.isGameOver = false;
        Watch(world, times, 3);
        Assert.True(times.Count > 2);
    }

    [Fact]
    public void AZoneStartedSpawnerWaitsForThePlayersCarThenDelayStart()
    {
        using var world = new ActorWorld();
        var zoneObject = world.Runtime.CreateObject("Zone");
        zoneObject.Transform.Position = new Vector3(0f, 0f, 50f);
        zoneObject.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = zoneObject.AddComponent<SpawnOtherCarTrigger>();

        var (spawner, times) = Spawner(world, new SpawCarSetting());
        spawner.onlyStartWhenPlayerTouchTrigger = true;
        spawner.spawnOtherCarTrigger = zone;
        spawner.delayStart = 1f;
        spawner.Owner.SetActive(true);

        // A traffic car driving through the zone does not start it.
        var other = world.Runtime.Instantiate(ActorWorld.CarTemplate(), new Vector3(0f, 0f, 50f), Quaternion.Identity);
        // Five seconds is far longer than the 1 s start delay, so a spawner wrongly started by
        // this car would show up as a recorded time.
        Watch(world, times, 5);
        Assert.Empty(times);
        Assert.False(zone.touched);
        Runtime.DestroyImmediate(other);

        var player = world.PlayerStandIn(new Vector3(0f, 0f, 40f));
        world.Step(2);
        player.Transform.Position = new Vector3(0f, 0f, 50f);
        var entered = world.Now;
        Watch(world, times, 3);
        Assert.True(zone.touched);
        Assert.InRange(times[0] - entered, 1f, 1f + 3f / 60f);

        // The player leaving the zone does not stop the spawner.
        Runtime.DestroyImmediate(player);
        Watch(world, times, 3);
        Assert.True(zone.touched);
        Assert.True(times.Count > 1);
    }

    [Fact]
    public void ACarIsRemovedAtTheLastPointOfItsRouteOrAtAnyFinishPoint()
    {
        using var world = new ActorWorld();
        var first = world.RoutePoint(new Vector3(0f, 0f, 10f));
        var last = world.RoutePoint(new Vector3(0f, 0f, 20f));
        var elsewhere = world.RoutePoint(new Vector3(50f, 0f, 0f), isFinish: true);
        world.Step();

        // Makes a car at the origin that heads for the first point and then the last. The step
        // after SetInfo lets the car start before a test calls its trigger handler.
        ObstacleCar NewCar()
        {
            var car = world.Runtime.Instantiate(ActorWorld.CarTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<ObstacleCar>()!;
            car.SetInfo(new SpawCarSetting(), [first, last]);
            world.Step();
            return car;
        }

        // The last point removes the car although it is no finish; passing a point that is not the target leaves the route alone.
        var a = NewCar();
        a.OnTriggerEnter(last.GetComponent<Collider>()!);
        Assert.Equal([first, last], a.pathPoints);
        // The first point is the current target, so touching it drops it from the route and makes
        // the last point the target. The same last point that was ignored a moment ago now removes
        // the car.
        a.OnTriggerEnter(first.GetComponent<Collider>()!);
        Assert.Equal([last], a.pathPoints);
        // A removal shows only after a step, so the car has to outlive one here to prove that
        // reaching an intermediate point does not remove it.
        world.Step();
        Assert.True(a.Exists());
        a.OnTriggerEnter(last.GetComponent<Collider>()!);
        world.Step();
        Assert.False(a.Exists());

        // Another route's finish point removes a car that was not heading for it.
        var b = NewCar();
        b.OnTriggerEnter(elsewhere.GetComponent<Collider>()!);
        world.Step();
        Assert.False(b.Exists());
    }

    [Fact]
    public void ACarDrivesItsRouteOnARoadAndIsRemovedAtTheFinish()
    {
        using var world = new ActorWorld();
        var floor = world.Runtime.CreateObject("Floor");
        // A box 1 unit high centred at -0.5 has its top at y = 0, just under the spawner at 0.1,
        // so the car with gravity has a road to drive on.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var turn = world.RoutePoint(new Vector3(0f, 1f, 30f));
        var finish = world.RoutePoint(new Vector3(30f, 1f, 30f), isFinish: true);
        var spawnerObject = world.Runtime.CreateObject("Spawner");
        spawnerObject.SetActive(false);
        spawnerObject.Transform.Position = new Vector3(0f, 0.1f, 0f);
        var spawner = spawnerObject.AddComponent<SpawnOtherCar>();
        spawner.carTemplate = ActorWorld.CarTemplate(gravity: true);
        // The 100 s pause outlasts the 20 s loop below, so the spawner yields the one car that
        // Assert.Single expects.
        spawner.spawnCarSettings.Add(new SpawCarSetting { spawnTimeMin = 100f, spawnTimeMax = 100f, maxSpeed = 10f });
        spawner.pathPoints.AddRange([turn, finish]);
        spawnerObject.SetActive(true);
        world.Step(3);
        var car = Assert.Single(world.Controller.obstacleCars);

        var fastest = 0f;
        var routeAtTurn = -1;
        for (var i = 0; i < 60 * 20 && car.Exists(); i++)
        {
            world.Step();
            if (car.Exists())
            {
                fastest = MathF.Max(fastest, car.currentspeed);
                // Records the route length once, in the first frame with the car past x = 15,
                // halfway along the second leg. It must be 1, since the turn point has been
                // dropped by then; if the car never gets there, -1 remains and the check fails.
                routeAtTurn = car.Transform.Position.X > 15f && routeAtTurn < 0 ? car.pathPoints.Count : routeAtTurn;
            }
        }

        Assert.False(car.Exists(), "the car never reached its finish");
        Assert.Equal(1, routeAtTurn);
        // The cap holds up to what one step of the push adds after it.
        Assert.InRange(fastest, 5f, 11f);
    }

    /// <summary>
    /// Pairs of entry cap and resulting cap, for a template capped at 18: zero and negative entries
    /// leave 18 in place, while 12 replaces it.
    /// </summary>
    public static TheoryData<float, float> SpeedCaps() => new()
    {
        { 0f, 18f },
        { -3f, 18f },
        { 12f, 12f },
    };

    [Theory]
    [MemberData(nameof(SpeedCaps))]
    public void AnEntryWithoutAPositiveCapKeepsTheTemplatesCap(float entryCap, float expected)
    {
        using var world = new ActorWorld();
        var car = world.Runtime.Instantiate(ActorWorld.CarTemplate(maxSpeed: 18f), Vector3.Zero, Quaternion.Identity).GetComponent<ObstacleCar>()!;
        car.SetInfo(new SpawCarSetting { maxSpeed = entryCap, speed = 9f }, []);
        Assert.Equal(expected, car.maxSpeed);
        Assert.Equal(9f, car.speed);
    }

    [Fact]
    public void TheModelTakesTheEntrysScaleTimesItsOwnXScaleOnEveryAxis()
    {
        using var world = new ActorWorld();
        var car = world.Runtime.Instantiate(ActorWorld.CarTemplate(), new Vector3(3f, 0f, 0f), Quaternion.Identity).GetComponent<ObstacleCar>()!;
        // The point lies 10 units along x but also 7 units up, so a car that tilted toward it
        // would fail the check on its forward direction.
        var target = world.RoutePoint(new Vector3(13f, 7f, 0f));
        car.SetInfo(new SpawCarSetting { isRandomTemplate = false, carTemplate = ActorWorld.Model("Wide", new Vector3(2f, 1f, 1f)) }, [target]);

        var model = car.Transform.GetChild(0);
        Assert.Equal("Wide", model.Owner.Name);
        // The model's X scale of 2 times the entry's 1.3 gives 2.6 on all three axes; its Y and Z
        // scales of 1 play no part.
        Assert.Equal(new Vector3(2.6f, 2.6f, 2.6f), model.LocalScale, new Vector3Comparer(1e-5f));
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        // Turned toward the point about the vertical axis only.
        Assert.Equal(Vector3.UnitX, car.Transform.Forward, new Vector3Comparer(1e-4f));

        // The box of the car fits the model once it starts.
        world.Step();
        var box = car.GetComponent<BoxCollider>()!;
        // These are 2, 1.5 and 4 multiplied by the model scale of 2.6.
        Assert.Equal(new Vector3(5.2f, 3.9f, 10.4f), box.Size, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void AStandingCarIsLiftedEveryTenthOfASecondButNotInItsFirstSecond()
    {
        using var world = new ActorWorld();
        var car = world.Runtime.Instantiate(ActorWorld.CarTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<ObstacleCar>()!;
        car.SetInfo(new SpawCarSetting { speed = 0f }, [world.RoutePoint(new Vector3(0f, 0f, 100f))]);
        var start = world.Now;
        var lifts = new List<float>();
        var last = 0f;
        while (world.Now - start < 1.6f)
        {
            world.Step();
            var height = car.Transform.Position.Y;
            // A lift is 0.5 units within one frame, so a rise of more than half that counts as
            // one. Because last follows the height every frame, earlier lifts do not add up into a
            // false one.
            if (height > last + 0.25f)
            {
                Assert.Equal(last + 0.5f, height, 0.01f);
                lifts.Add(world.Now - start);
            }

            last = height;
        }

        // Every 0.1 s (to the frame) from the end of the first second.
        Assert.InRange(lifts[0], 1f, 1.05f);
        Assert.True(lifts.Count >= 4, $"{lifts.Count} lifts");
        Assert.All(lifts.Zip(lifts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.099f, 0.12f));

        // The check ends for good with the game over.
        world.Controller.isGameOver = true;
        // The first half second lets the check notice the game over. The second, with the flag
        // cleared, would hold about five lifts if the check still ran; unlike a spawner, it does
        // not resume.
        world.StepSeconds(0.5);
        var y = car.Transform.Position.Y;
        world.Controller.isGameOver = false;
        world.StepSeconds(0.5);
        Assert.Equal(y, car.Transform.Position.Y, 3);
    }

    [Fact]
    public void AHitFromThePlayerDestroysTheCarTwoSecondsLaterAndTheShieldOnlyStopsIt()
    {
        using var world = new ActorWorld();
        var route = new List<ObstacleCarPathPoint> { world.RoutePoint(new Vector3(0f, 0f, 100f)) };
        var hit = world.Runtime.Instantiate(ActorWorld.CarTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<ObstacleCar>()!;
        var pushed = world.Runtime.Instantiate(ActorWorld.CarTemplate(), new Vector3(30f, 0f, 0f), Quaternion.Identity).GetComponent<ObstacleCar>()!;
        hit.SetInfo(new SpawCarSetting(), route);
        pushed.SetInfo(new SpawCarSetting(), route);
        world.Step();

        var player = world.PlayerStandIn(new Vector3(0f, 0f, -20f));
        var shield = world.Runtime.CreateObject("Shield");
        shield.Tag = "shield";
        shield.Transform.Position = new Vector3(30f, 0f, -20f);
        shield.AddComponent<BoxCollider>().IsTrigger = true;
        world.Step();
        // Both colliders waited 20 units behind and are now put right onto the cars, so the
        // contacts arise in the next two steps.
        player.Transform.Position = hit.Transform.Position;
        shield.Transform.Position = pushed.Transform.Position;
        world.Step(2);
        var hitAt = world.Now;
        Assert.True(hit.stopRun && pushed.stopRun);
        Assert.Equal(BodyConstraints.None, hit.rb!.Constraints);

        Runtime.DestroyImmediate(player);
        // The waits of 1.9 and 0.2 s bracket the two-second delay: the car must still exist before
        // it and be gone after it. The pushed car is checked after 5.1 s, more than twice that
        // delay.
        world.StepSeconds(1.9);
        Assert.True(hit.Exists());
        world.StepSeconds(0.2);
        Assert.False(hit.Exists());
        Assert.InRange(world.Now - hitAt, 2f, 2.2f);
        world.StepSeconds(3);
        Assert.True(pushed.Exists());
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal though their components differ, so a hash built
    /// from the components could separate equal values. A constant keeps the rule that equal values
    /// share a hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
