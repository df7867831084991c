/*
 * Checks how a body turns forces, torques, gravity, drag, constraints and sleep into motion. Each
 * test builds its own PhysicsScene, adds boxes through the scene's helper, changes them between
 * steps, then reads the body or its transform. The expected numbers rest on a fixed step of 0.02
 * s, so Seconds(1f) stands for 50 steps. A force or torque counts for the next step alone, which
 * is why the tests with a steady push add it again before every step.
 */
using System.Numerics;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// With mass 2 and a step of 0.02 s, a push of 10 gives 10 / 2 * 0.02 = 0.1 as a force, 10 *
    /// 0.02 = 0.2 as an acceleration, 10 / 2 = 5 as an impulse and 10 as a velocity change.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceOfTenOnMassTwoChangesVelocityOnceAtTheNextStep(ForceMode mode, float expected)
    {
        var scene = new PhysicsScene();
        var (_, body) = scene.Box("Box", new Vector3(0f, 10f, 0f), mass: 2f, gravity: false);
        scene.Step();

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // AddForce only queues the push, so the velocity is still zero until a step runs.
        Assert.Equal(0f, body.Velocity.X);
        scene.Step();
        Assert.Equal(expected, body.Velocity.X, 4);

        // Three more steps without a new call show that the queued force was used up and that
        // nothing slows the body.
        scene.Step(3);
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void VelocityMovesTheTransformAndGravityPullsDown()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 10f, 0f));
        scene.Step();
        body.Velocity = new Vector3(2f, 0f, 0f);
        scene.Seconds(1f);

        Assert.InRange(obj.Transform.Position.X, 1.9f, 2.1f);
        Assert.InRange(body.Velocity.Y, -10.2f, -9.4f);
        // Free fall for one second covers about 4.9 m; the range leaves room for the error of
        // moving in 0.02 s slices.
        Assert.InRange(obj.Transform.Position.Y, 10f - 5.3f, 10f - 4.6f);
    }

    [Fact]
    public void DragAndAngularDragSlowAFreeBody()
    {
        var scene = new PhysicsScene();
        var (_, free) = scene.Box("Free", new Vector3(0f, 10f, 0f), gravity: false);
        var (_, dragged) = scene.Box("Dragged", new Vector3(10f, 10f, 0f), gravity: false);
        free.AngularDrag = 0f;
        dragged.Drag = 1f;
        dragged.AngularDrag = 2f;
        scene.Step();
        foreach (var b in new[] { free, dragged })
        {
            b.Velocity = new Vector3(0f, 0f, 5f);
            b.AngularVelocity = new Vector3(0f, 3f, 0f);
        }

        scene.Seconds(1f);

        Assert.Equal(5f, free.Velocity.Z, 3);
        Assert.Equal(3f, free.AngularVelocity.Y, 2);
        // Each step divides the velocity by 1 + drag * 0.02, which is 1.02 for drag 1 and 1.04 for
        // angular drag 2. After 50 steps about 1.86 of the 5 and 0.42 of the 3 are left.
        var linear = 5f / MathF.Pow(1.02f, 50);
        var angular = 3f / MathF.Pow(1.04f, 50);
        Assert.Equal(linear, dragged.Velocity.Z, 2);
        Assert.Equal(angular, dragged.AngularVelocity.Y, 2);
    }

    [Fact]
    public void TorqueTurnsTheBodyThroughItsInertia()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 10f, 0f), gravity: false);
        body.AngularDrag = 0f;
        scene.Step();

        // A unit cube of mass 1 has inertia 1/6 about each axis.
        body.AddTorque(new Vector3(0f, 1f, 0f));
        scene.Step();
        Assert.Equal(6f * 0.02f, body.AngularVelocity.Y, 3);
        scene.Step(10);
        Assert.NotEqual(Quaternion.Identity, obj.Transform.Rotation);
    }

    /// <summary>
    /// The number is the index Component takes, so it has to name the same axis as the flag beside
    /// it.
    /// </summary>
    [Theory]
    [InlineData(BodyConstraints.FreezePositionX, 0)]
    [InlineData(BodyConstraints.FreezePositionY, 1)]
    [InlineData(BodyConstraints.FreezePositionZ, 2)]
    public void FrozenPositionAxisStaysUnderForcesAndGravityUntilReleased(BodyConstraints frozen, int axis)
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(1f, 10f, 2f));
        body.Constraints = frozen;
        scene.Step();
        var start = obj.Transform.Position;

        for (var i = 0; i < 25; i++)
        {
            // The upward 20 beats gravity on a body of mass 1, so Y moves too when it is free and
            // the loop below can demand movement on both other axes.
            body.AddForce(new Vector3(20f, 20f, 20f));
            scene.Step();
        }

        Assert.Equal(Component(start, axis), Component(obj.Transform.Position, axis), 3);
        for (var other = 0; other < 3; other++)
        {
            if (other != axis)
            {
                Assert.NotEqual(Component(start, other), Component(obj.Transform.Position, other), 2);
            }
        }

        body.Constraints = BodyConstraints.None;
        for (var i = 0; i < 25; i++)
        {
            body.AddForce(new Vector3(40f, 40f, 40f));
            scene.Step();
        }

        Assert.True(MathF.Abs(Component(obj.Transform.Position, axis) - Component(start, axis)) > 0.5f);
    }

    [Fact]
    public void FrozenRotationKeepsOrientationUnderTorqueAndContactsAndFreezeAllHoldsEverything()
    {
        var scene = new PhysicsScene();
        scene.BoxGround();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 0.5f, 0f));
        body.Constraints = BodyConstraints.FreezeRotation;
        scene.Step();
        for (var i = 0; i < 30; i++)
        {
            body.AddTorque(new Vector3(3f, 3f, 3f));
            body.AddForce(new Vector3(5f, 0f, 0f));
            scene.Step();
        }

        // The dot product of two unit quaternions is the cosine of half the angle between them:
        // 0.9999 allows a turn of about 1.6 degrees, while the 0.999 at the end asks for more than
        // about 5.
        Assert.True(Quaternion.Dot(Quaternion.Identity, obj.Transform.Rotation) > 0.9999f);

        body.Constraints = BodyConstraints.FreezeAll;
        var held = obj.Transform.Position;
        for (var i = 0; i < 20; i++)
        {
            body.AddForce(new Vector3(50f, 50f, 50f));
            scene.Step();
        }

        Assert.True(Vector3.Distance(held, obj.Transform.Position) < 1e-3f);

        body.Constraints = BodyConstraints.None;
        for (var i = 0; i < 10; i++)
        {
            body.AddTorque(new Vector3(0f, 3f, 0f));
            body.AddForce(new Vector3(0f, 30f, 0f));
            scene.Step();
        }

        Assert.True(obj.Transform.Position.Y > held.Y + 0.1f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, obj.Transform.Rotation) < 0.999f);
    }

    [Fact]
    public void TeleportingTheTransformMovesTheBodyAtOnce()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 10f, 0f), gravity: false);
        body.Velocity = new Vector3(1f, 0f, 0f);
        scene.Step(5);

        obj.Transform.Position = new Vector3(100f, 3f, -4f);
        scene.Step();

        // One step at 1 m/s adds 0.02 to the new position. The ray below then shows that the
        // collision shape moved along with the transform.
        Assert.InRange(obj.Transform.Position.X, 100f, 100.05f);
        Assert.Equal(3f, obj.Transform.Position.Y, 3);
        Assert.True(scene.Physics.Raycast(new Vector3(100f, 20f, -4f), -Vector3.UnitY, 50f, out var hit));
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void SleepingBodyIsWokenByForceAndByVelocity()
    {
        var scene = new PhysicsScene();
        scene.BoxGround();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 0.55f, 0f));
        var log = obj.AddComponent<ContactLog>();
        var slept = false;
        // The cap of 400 steps, or 8 s, makes a body that never falls asleep fail the assertion
        // instead of hanging the test.
        for (var i = 0; i < 400 && !slept; i++)
        {
            scene.Step();
            slept = body.IsSleeping;
        }

        Assert.True(slept);
        scene.Step(20);
        // Falling asleep must not count as losing contact, so the log still holds the single enter
        // after 20 more steps.
        Assert.Equal(new[] { "log:collision-enter:Ground" }, log.Entries);
        var x = obj.Transform.Position.X;
        body.AddForce(new Vector3(300f, 0f, 0f));
        scene.Step(3);
        Assert.False(body.IsSleeping);
        Assert.True(obj.Transform.Position.X > x + 0.05f);

        for (var i = 0; i < 400 && !body.IsSleeping; i++)
        {
            scene.Step();
        }

        Assert.True(body.IsSleeping);
        body.Velocity = new Vector3(0f, 0f, 3f);
        var z = obj.Transform.Position.Z;
        scene.Step(3);
        Assert.True(obj.Transform.Position.Z > z + 0.05f);
    }

    [Fact]
    public void SameSceneRunsTheSameTwice()
    {
        static Vector3 Run()
        {
            var scene = new PhysicsScene();
            scene.MeshGround();
            var last = Vector3.Zero;
            var objs = new List<Throttle.Engine.Core.SceneObject>();
            for (var i = 0; i < 6; i++)
            {
                var (obj, body) = scene.Box("B" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f));
                body.AngularVelocity = new Vector3(i, 0f, -i);
                objs.Add(obj);
            }

            scene.Seconds(3f);
            foreach (var o in objs)
            {
                // Folds every box's final pose into one sum, which is compared without tolerance,
                // so even a tiny drift between the runs shows.
                last += o.Transform.Position * 1.7f + o.Transform.Rotation.AsVector3();
            }

            return last;
        }

        Assert.Equal(Run(), Run());
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

internal static class BodyTestExtensions
{
    /// <summary>
    /// Leaves out W, so this is not a full rotation, just numbers that change as the box turns.
    /// </summary>
    public static Vector3 AsVector3(this Quaternion q) => new(q.X, q.Y, q.Z);
}
