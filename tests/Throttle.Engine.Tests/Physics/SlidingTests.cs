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

    private sealed class Pusher : Component
    {
        public PhysicsBody? Body { get; set; }

        public Vector3 Force { get; set; }

        protected internal override void OnPhysicsStep() => Body!.AddForce(Force);
    }
}
