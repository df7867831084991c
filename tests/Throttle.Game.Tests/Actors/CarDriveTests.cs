/*
 * Checks the player's car in play: reaching path points, taking its stats from the catalogue,
 * meeting obstacles and pickups, and braking on release. IsTouched is tested as a pure function,
 * while the other tests build a LevelWorld, put the car somewhere and step the host until the
 * outcome shows. Helpers at the end place the car, press the input and create tagged objects for
 * it to run into. A test that moves the car by its transform must also sync the physics body
 * before stepping.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Actors;

public sealed class CarDriveTests
{
    /// <summary>
    /// The first row is about 9.01 from the target and half a unit beside the line, so it counts.
    /// The second is on the line, and the third is 5 above it, which does not count as being off
    /// it. The fourth is about 11 away, too far. In the fifth the reference equals the target, so
    /// there is no line to leave. The last is on the same axis but 5 past the target, so the line
    /// ends at the target.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, bool> TouchCases => new()
    {
        // target, previous point (or the car's last position), car now
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0f, 11f), true },
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 11f), false },
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 0f), new Vector3(0f, 5f, 19.5f), false },
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0f, 9f), false },
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 20f), new Vector3(1f, 0f, 19f), false },
        { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 25f), true },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void PointCountsAsTouchedWithinTenUnitsOnceOffTheLine(Vector3 target, Vector3 reference, Vector3 car, bool touched)
    {
        Assert.Equal(touched, CarDrive.IsTouched(target, reference, car));
    }

    [Fact]
    public void CarOnTheLineOfThePreviousPointIsNotCountedUntilItIsOffIt()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        // An index of 2 means the car is heading for the third point, and the line it is measured
        // against starts at the point before it.
        c.currentPathPointIndex = 2;
        var from = c.pathPoints[1].point;
        var to = c.pathPoints[2].point;
        var along = Vector3.Normalize(to - from);
        // The cross product with the up axis gives a horizontal direction at right angles to the
        // path, whichever way this stretch of road runs.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        // Seven units is inside the ten unit range, so the line rule alone can hold the index
        // back.
        var onLine = to - along * 7f;

        MoveCar(world, onLine);
        world.Host.StepFrames(10);
        Assert.Equal(2, c.currentPathPointIndex);

        MoveCar(world, onLine + side * 0.5f);
        world.Host.StepFrames(2);
        Assert.Equal(3, c.currentPathPointIndex);
    }

    [Fact]
    public void CarArrivingAtTheFinishPointFinishesTheLevel()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        var finish = c.pathPoints.Single(p => p.isFinish);
        var index = c.pathPoints.IndexOf(finish);
        c.currentPathPointIndex = index;
        var from = c.pathPoints[index - 1].point;
        var along = Vector3.Normalize(finish.point - from);

        // Five units short and half a unit to the side meets both parts of the touch rule. Exactly
        // on the line, the point would not count as reached.
        MoveCar(world, finish.point - along * 5f + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * 0.5f);
        world.Host.StepFrames(2);

        Assert.True(c.isFinishGame);
        Assert.False(world.Car.canPlay);
        Assert.Equal(BodyConstraints.FreezeAll, world.Car.rb!.Constraints);
        // The car stays within reach of the finish over two frames, yet the end of the game may be
        // reported just once.
        Assert.Single(world.EventsNamed("game_end"));
    }

    [Fact]
    public void SpeedAccelerationAndBrakingComeFromTheCatalogueAndTheUpgradeRecord()
    {
        var world = new LevelWorld();
        var catalogue = world.Catalogue;
        (catalogue.baseMaxSpeed, catalogue.speedMultiplier) = (10f, 2f);
        (catalogue.baseAcceleration, catalogue.accelerationMultiplier) = (5f, 1f);
        (catalogue.baseDeceleration, catalogue.decelerationMultiplier) = (4f, 3f);
        var owned = catalogue.carInofs[0];
        (owned.speed, owned.acceleration, owned.deceleration) = (3, 2, 1);
        var stat = world.Data.unlockedCars.Single(s => s.id == owned.id);
        (stat.speed, stat.acceleration, stat.deceleration) = (1, 1, 2);

        // Each stat is base + (catalogue points + upgrade points) * multiplier. Speed is 10 + (3 +
        // 1) * 2 = 18, acceleration 5 + (2 + 1) * 1 = 8 and deceleration 4 + (1 + 2) * 3 = 13.
        world.Car.ChangeCar(owned);
        Assert.Equal((18f, 8f, 13f), (world.Car.maxSpeed, world.Car.acceleration, world.Car.deceleration));

        // A car without an upgrade record drives on its catalogue points alone.
        var other = catalogue.carInofs[1];
        Assert.DoesNotContain(world.Data.unlockedCars, s => s.id == other.id);
        (other.speed, other.acceleration, other.deceleration) = (3, 0, 0);
        // With no record the upgrade points count as zero: speed is 10 + 3 * 2 = 16, and the other
        // two stay at their bases of 5 and 4.
        world.Car.ChangeCar(other);
        Assert.Equal((16f, 5f, 4f), (world.Car.maxSpeed, world.Car.acceleration, world.Car.deceleration));
    }

    [Fact]
    public void UpgradeEffectStaysOnTheCarAfterACarWithoutOne()
    {
        var world = new LevelWorld();
        var car = world.Car;
        var owned = world.Catalogue.carInofs[0];
        var stat = world.Data.unlockedCars.Single(s => s.id == owned.id);
        // At level 0 the car carries the plain object named "effect", which is the starting state
        // the upgrade has to replace.
        stat.level = 0;
        car.ChangeCar(owned);
        Assert.Equal("effect", car.effect!.Name);
        Assert.Same(car.Transform, car.effect.Transform.Parent);

        stat.level = 1;
        car.ChangeCar(owned);

        // Makes sure the catalogue has an effect for this car type at level 1, so the two checks
        // below really are about a new effect hung on the car.
        Assert.NotNull(world.Catalogue.GetEffectForCarType(owned.carType, 1));
        Assert.Same(car.Transform, car.effect!.Transform.Parent);
        Assert.NotEqual("effect", car.effect.Name);
    }

    /// <summary>
    /// With three charges the shield takes the hit: the count drops to 0, the shield turns active
    /// and the game goes on. With one charge the car crashes, and the count rises to 2 because the
    /// game over adds one.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void TrafficContactUsesThreeShieldChargesInsteadOfCrashing(int charges, bool crashes)
    {
        var world = new LevelWorld(d => d.shieldCount = charges);
        var c = world.Controller;
        var car = world.Car;
        // The value 42 is a marker. A crash overwrites it with the current path point, while a
        // shielded hit has to leave it alone.
        world.Data.nextPathPointToReplay = 42;
        PutObstacleAhead(world, "OtherCar");
        car.rb!.Velocity = car.Transform.Forward * 12f;

        // Waiting for either outcome lets both rows share the loop and makes the wrong outcome
        // fail in the checks below, not by timeout.
        Assert.True(world.Host.StepUntil(() => c.isGameOver || car.shieldController!.isActive, 2));

        Assert.Equal(crashes, c.isGameOver);
        Assert.Equal(!crashes, car.shieldController!.isActive);
        Assert.Equal(crashes ? charges + 1 : 0, world.Data.shieldCount);
        Assert.Equal(crashes ? c.currentPathPointIndex : 42, world.Data.nextPathPointToReplay);
        // A crash lifts the constraints from the body so that it can tumble freely. A shielded car
        // keeps its own.
        Assert.Equal(crashes, car.rb.Constraints == BodyConstraints.None);
    }

    [Fact]
    public void GameOverZoneEndsTheAttemptWithoutCrashEffects()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        var car = world.Car;
        world.Data.nextPathPointToReplay = 42;
        // The constraints are noted before the contact, because the zone must leave them unchanged
        // although the reason it reports is also Crash.
        var constraints = car.rb!.Constraints;
        Zone(world, "gameOver", car.Transform.Position);

        Assert.True(world.Host.StepUntil(() => c.isGameOver, 1));

        Assert.Equal(GameOverReason.Crash, c.gameOverReason);
        Assert.Equal(42, world.Data.nextPathPointToReplay);
        Assert.Equal(constraints, car.rb.Constraints);
        Assert.Equal(1, world.Data.shieldCount);
    }

    [Fact]
    public void KeysAndCoolingArePickedUpOnContact()
    {
        var world = new LevelWorld(d => d.key = 1);
        var c = world.Controller;
        var counter = c.timeAttackCounter!;
        (counter.timeMax, counter.timeLeft) = (60f, 30f);
        // Both boxes are 6 units wide and surround the standing car, so the contacts happen
        // without driving.
        var key = Zone(world, "key", world.Car.Transform.Position);
        var cooling = Zone(world, "cooling", world.Car.Transform.Position + new Vector3(0f, 0f, 0.5f));

        Assert.True(world.Host.StepUntil(() => !key.Exists() && !cooling.Exists(), 1));

        Assert.Equal(1, c.keyEarnedThisGame);
        Assert.Equal(2, c.totalKeyAfterThisGame);
        // The cooling adds 5 seconds to the 30 left. The exact match also shows that the countdown
        // did not run during these frames.
        Assert.Equal(35f, counter.timeLeft);
        Assert.False(c.isGameOver);
    }

    [Fact]
    public void ReleaseOnTheGroundBrakesToThreeAndLaysTwoSkidMarks()
    {
        var world = new LevelWorld();
        var car = world.Car;
        PlaceOnOpenRoad(world);
        Press(world);
        // Both conditions are needed for the brake to act on release, so they are confirmed first;
        // otherwise a missing skid mark could have another cause.
        Assert.True(car.isMoving && car.isColliding);
        car.rb!.Velocity = car.Transform.Forward * 12f;

        world.Host.VirtualInput.ReleaseSecondary();
        world.Host.StepFrame();

        Assert.False(car.isMoving);
        Assert.Equal(2, car.trails.Count);
        // Rolling alone loses about 4 units per second per second here; the brake stops the car within half a second.
        Assert.True(world.Host.StepUntil(() => car.currentspeed <= 3f, 0.5), $"speed {car.currentspeed}");
    }

    [Fact]
    public void ReleaseInTheAirDoesNotBrake()
    {
        var world = new LevelWorld();
        var car = world.Car;
        Press(world);
        // Forty units up the car loses its ground contact and has room to fall for the under one
        // second that the test still runs.
        car.Transform.Position += new Vector3(0f, 40f, 0f);
        car.SyncBodyToTransform();
        Assert.True(world.Host.StepUntil(() => !car.isColliding, 0.5));
        car.rb!.Velocity = car.Transform.Forward * 12f;

        world.Host.VirtualInput.ReleaseSecondary();
        world.Host.StepSeconds(0.3);

        Assert.False(car.isMoving);
        // The brake would bring the car down to 3 in about this time, whereas here it keeps nearly
        // all of its 12.
        Assert.InRange(car.currentspeed, 11f, 12.1f);
    }

    [Fact]
    public void PressOverTheInterfaceIsIgnoredButLiftingOverItStillBrakes()
    {
        var world = new LevelWorld();
        var car = world.Car;
        var cover = world.Runtime.CreateObject("Cover");
        // The high sort order puts the cover above the level's own canvases, and the stretched
        // image makes the middle of the screen count as interface.
        cover.AddComponent<Canvas>().SortOrder = 1000;
        cover.CreateChild("Button").AddComponent<Image>().RectTransform.Stretch();
        var ui = UiSystem.Of(world.Runtime);
        PlaceOnOpenRoad(world);
        var centre = new Vector2(world.Runtime.Device.ScreenWidth / 2f, world.Runtime.Device.ScreenHeight / 2f);
        world.Host.VirtualInput.MovePointer(centre);
        // The pointer needs a frame at its new place before the interface system reports what lies
        // under it.
        world.Host.StepFrame();
        Assert.True(ui.IsPointerOverUi);

        world.Host.VirtualInput.PressPointer(centre);
        world.Host.StepFrames(2);
        Assert.False(car.isMoving);
        world.Host.VirtualInput.ReleasePointer();
        world.Host.StepFrame();
        // The press was not taken, so lifting the pointer has nothing to end and lays no marks.
        Assert.Empty(car.trails);

        cover.SetActive(false);
        world.Host.VirtualInput.PressPointer(centre);
        world.Host.StepFrames(2);
        Assert.True(car.isMoving);
        // The cover returns while the pointer is still held, so the release happens over the
        // interface although the press did not. The interface check belongs to the press; a
        // release must get through, or the car would drive on.
        cover.SetActive(true);
        world.Host.StepFrame();
        Assert.True(ui.IsPointerOverUi);
        car.rb!.Velocity = car.Transform.Forward * 12f;

        world.Host.VirtualInput.ReleasePointer();
        world.Host.StepFrame();

        Assert.False(car.isMoving);
        Assert.Equal(2, car.trails.Count);
        Assert.True(world.Host.StepUntil(() => car.currentspeed <= 3f, 0.5), $"speed {car.currentspeed}");
    }

    [Fact]
    public void BikeLaysOneSkidMark()
    {
        var world = new LevelWorld();
        var bike = world.Catalogue.carInofs.Single(c => c.id == CarDrive.DirtBikeId);
        world.Car.ChangeCar(bike);
        Assert.True(world.Car.IsBike);

        Press(world);
        world.Host.VirtualInput.ReleaseSecondary();
        world.Host.StepFrame();

        // A car lays two marks, one per side, while a bike has a single track.
        Assert.Single(world.Car.trails);
    }

    /// <summary>Stands the car on the road a third of the way from point 1 to point 2, facing point 2.</summary>
    private static void PlaceOnOpenRoad(LevelWorld world)
    {
        var points = world.Controller.pathPoints;
        var (a, b) = (points[1].point, points[2].point);
        // The car is set 0.3 above the path, and the three frames below let it settle, so the
        // ground contact is there when the caller presses.
        world.Car.Transform.Position = a + (b - a) * 0.3f + new Vector3(0f, 0.3f, 0f);
        world.Car.Transform.LookAt(b);
        world.Car.SyncBodyToTransform();
        world.Host.StepFrames(3);
    }

    /// <summary>
    /// Creates a trigger box 6 units wide that the car can pass through. The tag tells the car what
    /// it has met, so the tests differ just in the tag they give.
    /// </summary>
    private static SceneObject Zone(LevelWorld world, string tag, Vector3 at)
    {
        var zone = world.Runtime.CreateObject(tag);
        zone.Tag = tag;
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 6f);
        box.IsTrigger = true;
        return zone;
    }

    /// <summary>
    /// Moves the transform and then brings the physics body to it. The two belong together, so that
    /// the next step starts from the new place.
    /// </summary>
    private static void MoveCar(LevelWorld world, Vector3 position)
    {
        world.Car.Transform.Position = position;
        world.Car.SyncBodyToTransform();
    }

    /// <summary>
    /// Presses the input and runs two frames so that the car takes it up. The input stays held, and
    /// the caller has to release it.
    /// </summary>
    private static void Press(LevelWorld world)
    {
        world.Host.VirtualInput.PressSecondary();
        world.Host.StepFrames(2);
    }

    private static SceneObject PutObstacleAhead(LevelWorld world, string tag)
    {
        var car = world.Car;
        var obstacle = world.Runtime.CreateObject("Obstacle");
        obstacle.Tag = tag;
        // The box is one unit deep and centred 4 ahead, so its near face is 3.5 from the car's
        // origin. At 12 units per second it is reached in well under the two seconds the test
        // allows.
        obstacle.Transform.Position = car.Transform.Position + car.Transform.Forward * 4f + new Vector3(0f, 0.75f, 0f);
        obstacle.Transform.Rotation = car.Transform.Rotation;
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 1f);
        return obstacle;
    }
}
