using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Physics;

/// <summary>A box pushed along a triangle-mesh surface from rest, as the player's car drives on a road.</summary>
public class SlidingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void ABoxRestingAcrossMeshSeamsSlidesWhenPushedAndStaysInContact(float surfaceYaw)
    {
        var scene = new PhysicsScene();
        var surface = scene.World.Create("Surface");
        surface.Transform.Rotation = Rotations.FromEuler(0f, surfaceYaw, 0f);

        // A long strip of many quads: the box starts across a row of shared edges.
        var builder = new MeshBuilder("Strip");
        for (var i = 0; i < 40; i++)
        {
            var z = -20f + i;
            builder.AddQuad(new Vector3(-5f, 0f, z), new Vector3(-5f, 0f, z + 1f), new Vector3(5f, 0f, z + 1f), new Vector3(5f, 0f, z));
        }

        surface.AddComponent<MeshCollider>().Mesh = builder.ToMesh();

        var (car, body) = scene.Box("Car", new Vector3(0f, 0.6f, 0f), mass: 5f);
        car.Transform.Rotation = surface.Transform.Rotation;
        car.GetComponent<BoxCollider>()!.Size = new Vector3(1.8f, 1.1f, 4.3f);
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var log = car.AddComponent<ContactLog>();
        scene.Seconds(1f);
        Assert.Equal(1, log.Count("collision-enter"));

        var forward = car.Transform.Forward;
        var push = car.AddComponent<Pusher>();
        push.Body = body;
        push.Force = forward * 96f;
        scene.Seconds(1f);

        var speed = Vector3.Dot(body.Velocity, forward);
        Assert.True(speed > 10f, $"the pushed box moves at only {speed} m/s");
        Assert.Equal(0, log.Count("collision-exit"));
    }

    /// <summary>
    /// Two meshes at one height, the second starting on the first's end or meeting it edge to edge, straight on or at
    /// an angle, as the next road at a join: a box pushed from rest on the first drives over the second's edge, also
    /// from a standstill with its nose at the edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -2.16f)]
    [InlineData(0f, 0f, -2.16f)]
    [InlineData(-13f, 1f, -2.6f)]
    [InlineData(-13f, 0f, -2.6f)]
    public void ABoxPushedOverTheJoinOfTwoMeshesDrivesOn(float yaw, float overlap, float start)
    {
        var scene = new PhysicsScene();
        Strip(scene, "First", -30f, overlap, 0f);
        Strip(scene, "Second", 0f, 30f, yaw);
        var body = PushedCar(scene, start);
        scene.Seconds(1f);

        var speed = body.Velocity.Z;
        Assert.True(speed > 10f, $"the pushed box moves at only {speed} m/s, at {body.Transform.Position}");
    }

    /// <summary>A flat strip 10 m wide of 1 m quads, one mesh, from z = from to z = to, turned by yaw degrees.</summary>
    private static void Strip(PhysicsScene scene, string name, float from, float to, float yaw)
    {
        var surface = scene.World.Create(name);
        surface.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        var builder = new MeshBuilder(name);
        for (var z = from; z < to; z += 1f)
        {
            builder.AddQuad(new Vector3(-5f, 0f, z), new Vector3(-5f, 0f, z + 1f), new Vector3(5f, 0f, z + 1f), new Vector3(5f, 0f, z));
        }

        surface.AddComponent<MeshCollider>().Mesh = builder.ToMesh();
    }

    /// <summary>A car-sized box settled at rest at z = <paramref name="z"/> (its nose 2.15 m ahead), then pushed along +z as the car drives.</summary>
    private static PhysicsBody PushedCar(PhysicsScene scene, float z)
    {
        var (car, body) = scene.Box("Car", new Vector3(0f, 0.6f, z), mass: 5f);
        car.GetComponent<BoxCollider>()!.Size = new Vector3(1.8f, 1.1f, 4.3f);
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        scene.Seconds(1f);
        var push = car.AddComponent<Pusher>();
        push.Body = body;
        push.Force = Vector3.UnitZ * 96f;
        return body;
    }

    private sealed class Pusher : Component
    {
        public PhysicsBody? Body { get; set; }

        public Vector3 Force { get; set; }

        protected internal override void OnPhysicsStep() => Body!.AddForce(Force);
    }
}
