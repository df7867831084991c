/*
 * Sets up small physics worlds for the tests and records what happens in them. A test builds a
 * PhysicsScene, adds ground or boxes through it, attaches a ContactLog or FrameMover where it
 * needs one, and then advances time with Step or Seconds. Both go through the same TestWorld, and
 * the physics world is looked up from that world's runtime, so objects, callbacks and queries
 * share one simulation.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Physics;

/// <summary>A test world at 50 frames per second, so every frame runs exactly one physics step.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        World = new TestWorld(fps: 50);
        Physics = PhysicsWorld.Of(World.Runtime);
    }

    public TestWorld World { get; }

    public PhysicsWorld Physics { get; }

    public void Step(int steps = 1) => World.Step(steps);

    /// <summary>
    /// At 50 steps per second 0.5 s becomes 25 steps; rounding instead of truncating keeps a
    /// product just under a whole number from losing a step.
    /// </summary>
    public void Seconds(float seconds) => World.Step((int)MathF.Round(seconds * 50f));

    public SceneObject MeshGround(float size = 40f)
    {
        var ground = World.Create("Ground");
        ground.AddComponent<MeshCollider>().Mesh = Mesh.Plane(size, size, 4);
        return ground;
    }

    public SceneObject BoxGround(float size = 40f)
    {
        var ground = World.Create("Ground");
        // The box is 1 high and centred at y = -0.5, so its top lies at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }

    public (SceneObject Obj, PhysicsBody Body) Box(string name, Vector3 position, float mass = 1f, bool gravity = true)
    {
        var obj = World.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return (obj, body);
    }
}

/// <summary>Writes every contact callback it receives as "label:kind:other".</summary>
internal sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Settable so that several logs can write into one list; Collisions stays separate for each
    /// log.
    /// </summary>
    public List<string> Entries { get; set; } = new();

    public string Label { get; set; } = "log";

    public List<Collision> Collisions { get; } = new();

    public void OnTriggerEnter(Collider other) => Entries.Add($"{Label}:trigger-enter:{other.Owner.Name}");

    public void OnTriggerExit(Collider other) => Entries.Add($"{Label}:trigger-exit:{other.Owner.Name}");

    public void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Entries.Add($"{Label}:collision-enter:{collision.Owner.Name}");
    }

    public void OnCollisionExit(Collision collision) => Entries.Add($"{Label}:collision-exit:{collision.Owner.Name}");

    /// <summary>
    /// The colons on both sides make the kind match whole: "enter" does not count a
    /// "collision-enter" entry.
    /// </summary>
    public int Count(string kind) => Entries.Count(e => e.Contains(":" + kind + ":", StringComparison.Ordinal));
}

/// <summary>Moves its object by a fixed velocity every frame, as game code moves a train.</summary>
internal sealed class FrameMover : Component
{
    public Vector3 Velocity { get; set; }

    protected internal override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
}
