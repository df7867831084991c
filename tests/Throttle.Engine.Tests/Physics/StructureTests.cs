/*
 * Checks how colliders, bodies and the physics world are tied together: template copies, compound
 * shapes, centre of mass, disabling, reparenting, bad values and disposal. Each test builds its
 * own PhysicsScene, so no state carries over. The usual path is to change an object or component,
 * step the world so the simulation takes the change in, and then read poses, AttachedBody or a
 * raycast.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Tests.Physics;

public class StructureTests
{
    [Fact]
    public void CopiesOfATemplateFallAsSeparateBodies()
    {
        var scene = new PhysicsScene();
        scene.MeshGround();
        var template = Template.Build("Crate", root =>
        {
            root.AddComponent<BoxCollider>();
            root.AddComponent<PhysicsBody>().Mass = 3f;
            // The lid has no body of its own, so it has to join the body on the root above it.
            root.CreateChild("Lid", new Vector3(0f, 0.6f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        });
        var first = scene.World.Runtime.Instantiate(template, new Vector3(-2f, 3f, 0f), Quaternion.Identity);
        var second = scene.World.Runtime.Instantiate(template, new Vector3(2f, 6f, 0f), Quaternion.Identity);

        scene.Seconds(4f);

        // Two copies give two bodies: the template's own PhysicsBody is not counted.
        Assert.Equal(2, scene.Physics.BodyCount);
        // A crate 1 high rests with its centre 0.5 above the ground at y = 0, whichever height it
        // fell from.
        Assert.InRange(first.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(-2f, first.Transform.Position.X, 1);
        Assert.Same(second.GetComponent<PhysicsBody>(), second.Find("Lid")!.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Null(template.Root.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersUntilSet()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 5f, 0f), gravity: false);
        obj.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1f, 0f);
        scene.Step();
        Assert.Equal(1f, body.CenterOfMass.Y, 3);

        body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        scene.Step();
        Assert.Equal(new Vector3(0f, -0.5f, 0f), body.CenterOfMass);
        // Moving the centre of mass must not shift the object itself.
        Assert.Equal(5f, obj.Transform.Position.Y, 3);

        // Spinning about the centre of mass swings the object origin around it.
        body.AngularVelocity = new Vector3(0f, 0f, MathF.PI);
        // The centre of mass is at y = 5 - 0.5 = 4.5 and the origin 0.5 above it. Pi radians per
        // second for 1 s is half a turn, which puts the origin 0.5 below, at y = 4.
        scene.Seconds(1f);
        Assert.Equal(4f, obj.Transform.Position.Y, 1);
    }

    [Fact]
    public void DisablingTheBodyLeavesItsCollidersStaticAndEnablingResumes()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Box", new Vector3(0f, 5f, 0f));
        scene.Seconds(0.5f);
        body.Enabled = false;
        var y = obj.Transform.Position.Y;
        scene.Seconds(0.5f);

        Assert.Equal(y, obj.Transform.Position.Y);
        Assert.Null(obj.GetComponent<BoxCollider>()!.AttachedBody);
        // The collider can still be hit while its body is disabled, but the hit reports no body.
        Assert.True(scene.Physics.Raycast(new Vector3(0.1f, 20f, 0.1f), -Vector3.UnitY, 50f, out var hit));
        Assert.Null(hit.Body);

        body.Enabled = true;
        scene.Seconds(0.5f);
        Assert.True(obj.Transform.Position.Y < y - 0.5f);
        Assert.Same(body, obj.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void ReparentingAColliderUnderABodyMakesItPartOfTheCompound()
    {
        var scene = new PhysicsScene();
        var (obj, body) = scene.Box("Car", new Vector3(0f, 5f, 0f), gravity: false);
        var loose = scene.World.Create("Bumper");
        loose.Transform.Position = new Vector3(0f, 5f, 1f);
        var bumper = loose.AddComponent<BoxCollider>();
        scene.Step();
        Assert.Null(bumper.AttachedBody);

        loose.Transform.SetParent(obj.Transform);
        scene.Step();
        Assert.Same(body, bumper.AttachedBody);

        body.Velocity = new Vector3(0f, 0f, 2f);
        scene.Seconds(1f);
        // The bumper started at z = 1 and rides along at 2 m/s for 1 s, so it ends at z = 3.
        Assert.Equal(3f, loose.Transform.Position.Z, 1);

        loose.Transform.SetParent(null);
        scene.Step();
        Assert.Null(bumper.AttachedBody);
    }

    [Fact]
    public void BadArgumentsAreRejected()
    {
        var scene = new PhysicsScene();
        var (_, body) = scene.Box("Box", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.GetIgnoreLayerCollision(0, -1));
        // Unlike a bad mass, a NaN force does not throw; it must leave the velocity finite after
        // the next step.
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        scene.Step();
        Assert.True(float.IsFinite(body.Velocity.X));
    }
}

public class DisposeTests
{
    [Fact]
    public void DisposedWorldStopsSteppingAndObjectsCanStillBeDestroyed()
    {
        var scene = new PhysicsScene();
        var (obj, _) = scene.Box("Box", new Vector3(0f, 5f, 0f));
        scene.Step();
        scene.Physics.Dispose();
        var y = obj.Transform.Position.Y;
        // With the physics world disposed, the runtime still runs its frames, but the box no
        // longer falls.
        scene.Step(5);

        Assert.Equal(y, obj.Transform.Position.Y);
        Assert.False(scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out _));
        // Destroying an object whose collider and body outlived the physics world must still work;
        // IsAlive is read after a further step.
        scene.World.Runtime.Destroy(obj);
        scene.Step();
        Assert.False(obj.IsAlive);
    }
}
