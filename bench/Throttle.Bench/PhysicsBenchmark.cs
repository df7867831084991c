/*
 * Compares the engine's frame loop with bare Jitter2 on a crowd of pushed boxes. Setup lays out
 * the same ground, triggers and boxes in a scene and in a raw world, then runs both for 120 steps
 * so that start-up work stays out of the results. From there Pusher and RawStep apply the same
 * PushForce, each with its own step counter that runs on across invocations. Layout, forces and
 * counters have to stay matched on both sides for the ratio to hold.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Bench;

/// <summary>
/// 100 dynamic boxes kept moving by forces over a triangle-mesh ground with 50 static triggers, 600
/// fixed steps per operation (results are per step). "Engine" runs the whole frame loop with the physics
/// layer (pose sync, trigger and contact reports); "RawJitter" steps an identical Jitter2 world directly,
/// with the same mesh-edge filter, and is the baseline of the ratio. The steady state of the engine should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private const int Steps = 600;
    private const int Boxes = 100;
    private const int Triggers = 50;
    private const float Step = 0.02f;

    private HeadlessHost host = null!;
    private World raw = null!;
    private readonly List<RigidBody> rawBodies = new();
    private int rawStep;

    [GlobalSetup]
    public void Setup()
    {
        // At 50 frames a second a frame lasts 0.02 s, the same as Step, so that StepFrames(Steps)
        // covers the same simulated time as the loop in RawJitter.
        host = new HeadlessHost(new RuntimeOptions { Log = Throttle.Engine.Diagnostics.Logger.Null }, framesPerSecond: 50);
        host.Runtime.Scenes.Register("Bench", scene =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshCollider>().Mesh = Mesh.Plane(60f, 60f, 12);
            scene.Add(ground);
            for (var i = 0; i < Triggers; i++)
            {
                var trigger = new SceneObject($"Trigger{i}");
                trigger.Transform.Position = TriggerPosition(i);
                var box = trigger.AddComponent<BoxCollider>();
                box.Size = new Vector3(2f, 2f, 2f);
                box.IsTrigger = true;
                scene.Add(trigger);
            }

            var driver = new SceneObject("Driver");
            var push = driver.AddComponent<Pusher>();
            for (var i = 0; i < Boxes; i++)
            {
                var obj = new SceneObject($"Box{i}");
                obj.Transform.Position = BoxPosition(i);
                obj.AddComponent<BoxCollider>();
                push.Bodies.Add(obj.AddComponent<PhysicsBody>());
                scene.Add(obj);
            }

            scene.Add(driver);
        });
        host.Runtime.Scenes.LoadSceneNow(0);
        host.StepFrames(120);

        raw = new World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2 };
        raw.NarrowPhaseFilter = new RawTriggerFilter();
        var plane = Mesh.Plane(60f, 60f, 12);
        var vertices = plane.Vertices.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var groundBody = raw.CreateRigidBody();
        groundBody.MotionType = MotionType.Static;
        // The vertices are used unshifted, since the ground sits at the origin in both worlds.
        // Preserve avoids recomputing a mass that a static body does not need.
        foreach (var triangle in TriangleShape.CreateAllShapes(new TriangleMesh(vertices, plane.Triangles.ToArray(), true)))
        {
            groundBody.AddShape(triangle, MassInertiaUpdateMode.Preserve);
        }

        for (var i = 0; i < Triggers; i++)
        {
            var trigger = raw.CreateRigidBody();
            trigger.MotionType = MotionType.Static;
            trigger.Tag = "trigger";
            var p = TriggerPosition(i);
            trigger.Position = new JVector(p.X, p.Y, p.Z);
            trigger.AddShape(new BoxShape(2f), MassInertiaUpdateMode.Preserve);
        }

        for (var i = 0; i < Boxes; i++)
        {
            var body = raw.CreateRigidBody();
            var p = BoxPosition(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.Damping = (0f, 0f);
            // Added without Preserve, unlike the static shapes, because a dynamic body needs mass
            // and inertia from its shape. RawStep divides by that mass.
            body.AddShape(new BoxShape(1f));
            rawBodies.Add(body);
        }

        for (var i = 0; i < 120; i++)
        {
            RawStep();
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine() => host.StepFrames(Steps);

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawJitter()
    {
        for (var i = 0; i < Steps; i++)
        {
            RawStep();
        }
    }

    /// <summary>
    /// Two layers of 10 by 5, the upper one directly above the lower with a gap of 0.5 between unit
    /// boxes. Box 57 is at (10, 2, -8), right over box 7 at (10, 0.5, -8).
    /// </summary>
    private static Vector3 BoxPosition(int i) => new((i % 10) * 4f - 18f, 0.5f + (i / 50) * 1.5f, ((i / 10) % 5) * 4f - 8f);

    /// <summary>
    /// The same spacing of 4 as the boxes but shifted by -2 in x and z, so that no box starts
    /// inside a trigger and overlaps come from the pushing. Trigger 23 is at (-8, 1, -2).
    /// </summary>
    private static Vector3 TriggerPosition(int i) => new((i % 10) * 4f - 20f, 1f, (i / 10) * 4f - 10f);

    /// <summary>
    /// A horizontal force of constant size 15 whose direction turns by 0.01 radians a step, a full
    /// turn in about 628 steps. The index shifts the angle by one radian per box, so neighbours are
    /// pushed in different directions.
    /// </summary>
    private static Vector3 PushForce(int step, int index)
    {
        var angle = step * 0.01f + index;
        return new Vector3(MathF.Sin(angle) * 15f, 0f, MathF.Cos(angle) * 15f);
    }

    private void RawStep()
    {
        for (var i = 0; i < rawBodies.Count; i++)
        {
            var f = PushForce(rawStep, i);
            // Applies the force as F x dt / m: at full strength a body of mass 1 gains 0.3 units a
            // second per step.
            var change = new JVector(f.X, f.Y, f.Z) * (Step / rawBodies[i].Mass);
            rawBodies[i].Velocity += change;
            // Wakes the body before the step, as a sleeping one would drop out of the simulation
            // and make the raw side cheaper.
            rawBodies[i].SetActivationState(true);
        }

        rawStep++;
        raw.Step(Step, false);
    }

    private sealed class Pusher : Component
    {
        private int step;

        public List<PhysicsBody> Bodies { get; set; } = new();

        protected internal override void OnPhysicsStep()
        {
            for (var i = 0; i < Bodies.Count; i++)
            {
                Bodies[i].AddForce(PushForce(step, i));
            }

            // Raised after the pushes, as rawStep is, so that both sides give their first push
            // with step 0.
            step++;
        }
    }
}
