/*
 * Checks when trigger and collision events are sent, to whom and how often. The tests place
 * triggers with the Trigger helper and moving boxes with the scene's own, then compare ContactLog
 * entries, which read label:event:other object. Enter and exit come once per pair, and the two
 * sides are told one after the other. An exit follows when the shapes part or their layers stop
 * colliding, but not when one object leaves the world. A handler may change the world while events
 * are being sent, which the Collector class at the end tries out.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void BodyPassingThroughTriggerReportsEnterAndLeaveOnceToBothSides()
    {
        var scene = new PhysicsScene();
        var gate = Trigger(scene, "Gate", new Vector3(0f, 5f, 0f));
        var gateLog = gate.AddComponent<ContactLog>();
        gateLog.Label = "gate";
        var (car, body) = scene.Box("Car", new Vector3(-5f, 5f, 0f), gravity: false);
        var carLog = car.AddComponent<ContactLog>();
        carLog.Label = "car";
        // One shared list records the order between the two sides: the gate is told before the
        // car, both on entering and on leaving.
        carLog.Entries = gateLog.Entries;
        scene.Step();
        body.Velocity = new Vector3(5f, 0f, 0f);

        scene.Seconds(3f);

        Assert.Equal(new[] { "gate:trigger-enter:Car", "car:trigger-enter:Gate", "gate:trigger-exit:Car", "car:trigger-exit:Gate" }, gateLog.Entries);
        // A trigger reports but does not push, so the speed must come through unchanged.
        Assert.InRange(body.Velocity.X, 4.99f, 5.01f);
    }

    /// <summary>
    /// All three ways take the key's collider out of the simulation while it overlaps the gate.
    /// Neither side may then receive an exit, so game code cannot count on one for cleaning up.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable-collider")]
    public void ObjectLeavingTheWorldInsideATriggerSendsNoLeave(string how)
    {
        var scene = new PhysicsScene();
        var gate = Trigger(scene, "Gate", new Vector3(0f, 5f, 0f));
        var gateLog = gate.AddComponent<ContactLog>();
        var (key, _) = scene.Box("Key", new Vector3(0f, 5f, 0f), gravity: false);
        var keyLog = key.AddComponent<ContactLog>();
        scene.Step(3);
        Assert.Equal(1, gateLog.Count("trigger-enter"));
        Assert.Equal(1, keyLog.Count("trigger-enter"));

        switch (how)
        {
            case "deactivate":
                key.SetActive(false);
                break;
            case "destroy":
                scene.World.Runtime.Destroy(key);
                break;
            default:
                key.GetComponent<BoxCollider>()!.Enabled = false;
                break;
        }

        scene.Step(5);
        Assert.Equal(0, gateLog.Count("trigger-exit"));
        Assert.Equal(0, keyLog.Count("trigger-exit"));
        Assert.Equal(1, gateLog.Count("trigger-enter"));
    }

    [Fact]
    public void SleepingBodyStaysInsideATriggerUntilPushedOutAndAMovedTriggerFindsResters()
    {
        var scene = new PhysicsScene();
        scene.BoxGround();
        var zone = Trigger(scene, "Zone", new Vector3(0f, 1f, 0f));
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 2f, 3f);
        var log = zone.AddComponent<ContactLog>();
        var (box, body) = scene.Box("Box", new Vector3(0f, 0.5f, 0f));
        for (var i = 0; i < 400 && !body.IsSleeping; i++)
        {
            scene.Step();
        }

        Assert.True(body.IsSleeping);
        scene.Step(10);
        // The zone's bottom also touches the ground, but that pair is static and stays unreported.
        // The sleeping box must not produce an exit either.
        Assert.Equal(new[] { "log:trigger-enter:Box" }, log.Entries);

        // Game code slides the zone away from the resting box, then back over it.
        zone.Transform.Position = new Vector3(10f, 1f, 0f);
        // Nothing wakes the box by itself here: moving the trigger has to be enough for the
        // overlap to be checked again, both away and back.
        scene.Step(2);
        Assert.Equal(1, log.Count("trigger-exit"));
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        scene.Step(2);
        Assert.Equal(2, log.Count("trigger-enter"));

        body.Velocity = new Vector3(6f, 0f, 0f);
        scene.Seconds(1f);
        Assert.Equal(2, log.Count("trigger-exit"));
        // The zone reaches to x = 1.5 and the box is 0.5 wide on each side of its centre, so it is
        // clear of the zone only beyond x = 2.
        Assert.True(box.Transform.Position.X > 2f);
    }

    [Fact]
    public void StaticColliderInsideStaticTriggerIsNotReported()
    {
        var scene = new PhysicsScene();
        var gate = Trigger(scene, "Gate", new Vector3(0f, 0f, 0f));
        var log = gate.AddComponent<ContactLog>();
        scene.MeshGround();
        scene.Step(5);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TriggerOnAChildOfABodyReportsToTheBodyObjectAndNeverToItsOwnBody()
    {
        var scene = new PhysicsScene();
        var pickup = Trigger(scene, "Pickup", new Vector3(0f, 5f, 4f));
        var (car, body) = scene.Box("Car", new Vector3(0f, 5f, 0f), gravity: false);
        // The sensor overlaps the car's own box, which must never count.
        var sensor = car.CreateChild("Sensor", new Vector3(0f, 0f, 0.8f));
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        var carLog = car.AddComponent<ContactLog>();
        scene.Step();
        body.Velocity = new Vector3(0f, 0f, 1f);

        // After 2.8 m the car's front is at 3.3, short of the pickup's near side at 3.5, while the
        // sensor's centre is at 3.6. The enter can therefore only come from the sensor, and it
        // reaches the log on the car.
        scene.Seconds(2.8f);

        Assert.Equal(new[] { "log:trigger-enter:Pickup" }, carLog.Entries);
        Assert.Same(body, sensor.GetComponent<SphereCollider>()!.AttachedBody);
        _ = pickup;
    }

    [Fact]
    public void IgnoredLayerPairPassesThroughAndCollidesAgainWhenSwitchedBack()
    {
        var scene = new PhysicsScene();
        scene.Physics.IgnoreLayerCollision(8, 9);
        // The pair is asked for in reverse, as the setting has to hold for either order of the two
        // layers.
        Assert.True(scene.Physics.GetIgnoreLayerCollision(9, 8));
        var (a, bodyA) = scene.Box("A", new Vector3(-3f, 5f, 0f), gravity: false);
        var (b, bodyB) = scene.Box("B", new Vector3(3f, 5f, 0f), gravity: false);
        // The layers are assigned after the colliders exist, so the filter has to follow a later
        // change of layer.
        a.Layer = 8;
        b.Layer = 9;
        var log = a.AddComponent<ContactLog>();
        var gate = Trigger(scene, "Gate", new Vector3(6f, 5f, 0f));
        gate.Layer = 9;
        scene.Step();
        bodyA.Velocity = new Vector3(4f, 0f, 0f);
        bodyB.Velocity = new Vector3(-4f, 0f, 0f);

        // At 4 m/s each box covers 10 m and ends near 7 or -7. A crosses both B and the gate on
        // the way, and neither may be logged.
        scene.Seconds(2.5f);

        Assert.Empty(log.Entries);
        Assert.True(a.Transform.Position.X > 5f, "A passed through B and the gate's layer");
        Assert.True(b.Transform.Position.X < -5f);

        scene.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(scene.Physics.GetIgnoreLayerCollision(8, 9));
        bodyA.Velocity = new Vector3(-4f, 0f, 0f);
        bodyB.Velocity = new Vector3(4f, 0f, 0f);
        scene.Seconds(2.5f);

        // A sets out from right beside the gate, whose layer collides again too, so the log may
        // hold trigger entries besides this one.
        Assert.Contains("log:collision-enter:B", log.Entries);
        Assert.True(a.Transform.Position.X > b.Transform.Position.X, "they bounced instead of crossing");
    }

    [Fact]
    public void SwitchingALayerPairOffWhileTouchingEndsTheContactAtTheNextStep()
    {
        var scene = new PhysicsScene();
        var ground = scene.BoxGround();
        ground.Layer = 3;
        var (box, _) = scene.Box("Box", new Vector3(0f, 0.5f, 0f));
        box.Layer = 4;
        var log = box.AddComponent<ContactLog>();
        scene.Seconds(1f);
        Assert.Equal(1, log.Count("collision-enter"));

        scene.Physics.IgnoreLayerCollision(3, 4);
        scene.Seconds(0.5f);

        // Unlike a collider that leaves the world, a pair switched off by layer does send an exit.
        // The box, perhaps asleep by now, must also start to fall.
        Assert.Equal(1, log.Count("collision-exit"));
        Assert.True(box.Transform.Position.Y < 0f);
    }

    [Fact]
    public void KinematicBodyMovedEveryFrameKnocksADynamicBodyAndReportsIt()
    {
        var scene = new PhysicsScene();
        scene.BoxGround();
        var (crate, crateBody) = scene.Box("Crate", new Vector3(0f, 0.5f, 0f));
        var crateLog = crate.AddComponent<ContactLog>();
        var train = scene.World.Create("Train");
        // The train's bottom is at 0.75 - 0.7 = 0.05, so it travels just clear of the ground.
        train.Transform.Position = new Vector3(-6f, 0.75f, 0f);
        train.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 2f);
        var trainBody = train.AddComponent<PhysicsBody>();
        trainBody.IsKinematic = true;
        var mover = train.AddComponent<FrameMover>();
        var trainLog = train.AddComponent<ContactLog>();
        trainLog.Label = "train";
        var gate = Trigger(scene, "Gate", new Vector3(-3f, 3f, 0f));
        gate.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 6f, 6f);
        var gateLog = gate.AddComponent<ContactLog>();
        gateLog.Label = "gate";

        for (var i = 0; i < 400 && !crateBody.IsSleeping; i++)
        {
            scene.Step();
        }

        Assert.True(crateBody.IsSleeping, "the crate should be resting when the train comes");
        mover.Velocity = new Vector3(6f, 0f, 0f);
        // The train covers 7.2 m and ends near x = 1.2. Its front meets the crate at -0.5 after
        // 0.75 s, about when its rear leaves the gate at -2.5.
        scene.Seconds(1.2f);

        // An unchanged height shows that gravity does not act on a kinematic body.
        Assert.Equal(0.75f, train.Transform.Position.Y, 3);
        Assert.InRange(train.Transform.Position.X, 1f, 1.4f);
        Assert.Contains("log:collision-enter:Train", crateLog.Entries);
        Assert.Contains("train:collision-enter:Crate", trainLog.Entries);
        Assert.Contains("gate:trigger-enter:Train", gateLog.Entries);
        Assert.Contains("gate:trigger-exit:Train", gateLog.Entries);
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
        // The crate must have picked up speed from the train, not merely been shifted out of the
        // overlap.
        Assert.True(crateBody.Velocity.X > 1f);
    }

    [Fact]
    public void KinematicMovePositionCarriesTheTransform()
    {
        var scene = new PhysicsScene();
        var obj = scene.World.Create("Lift");
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        scene.Step();
        body.MovePosition(new Vector3(0f, 2f, 0f));
        scene.Step();
        Assert.Equal(new Vector3(0f, 2f, 0f), obj.Transform.Position);
        // The move is a single one: further steps must not carry the body past its target.
        scene.Step(5);
        Assert.Equal(new Vector3(0f, 2f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void HandlerThatDeactivatesTheOtherSideStopsFurtherReportsAboutIt()
    {
        var scene = new PhysicsScene();
        var gate = Trigger(scene, "Gate", new Vector3(0f, 5f, 0f));
        var (key, _) = scene.Box("Key", new Vector3(0f, 5f, 0f), gravity: false);
        var collector = gate.AddComponent<Collector>();
        var keyLog = key.AddComponent<ContactLog>();
        scene.Step(3);

        Assert.Equal(1, collector.Collected);
        Assert.False(key.ActiveInHierarchy);
        // The gate's handler runs first and deactivates the key, so the key's own enter, due next
        // for the same pair, has to be dropped.
        Assert.Empty(keyLog.Entries);
    }

    /// <summary>
    /// Makes a unit box trigger without a body, which therefore counts as static. Callers that need
    /// another size change it afterwards.
    /// </summary>
    private static SceneObject Trigger(PhysicsScene scene, string name, Vector3 position)
    {
        var obj = scene.World.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        return obj;
    }

    private sealed class Collector : Component, ITriggerHandler
    {
        public int Collected { get; private set; }

        public void OnTriggerEnter(Collider other)
        {
            Collected++;
            // Takes the other object out of the world in the middle of event delivery, the case
            // this class exists to provoke.
            other.Owner.SetActive(false);
        }

        /// <summary>
        /// Deactivating the key must not lead to an exit, so a call here counts as an error.
        /// </summary>
        public void OnTriggerExit(Collider other) => throw new InvalidOperationException("no exit expected");
    }
}
