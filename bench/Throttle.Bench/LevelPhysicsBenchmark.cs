/*
 * Measures what the engine's physics layer adds to a step by running one road scene twice, as
 * engine scene objects and as a hand-built Jitter2 world. Setup builds both from the same position
 * functions and warms them up, and the two benchmarks then carry on from wherever their world
 * stands. Scripted motion depends on a step number alone, which Mover counts for the engine and
 * RawStep for the raw world. The ratio is meaningful only while shapes, masses, moves and counters
 * agree, so a change on one side has to be mirrored on the other.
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
using Throttle.Engine.Scenes;

namespace Throttle.Bench;

/// <summary>
/// A world shaped like a level (the census of level 12): 8 road meshes of 128 triangles in a row, 16 static
/// boxes beside them, 246 static box triggers and 38 sphere triggers (coins) along the road, 36 of the coins
/// spun by code every step, one static trigger slid across the road by code, a kinematic two-box train crossing
/// it and 4 dynamic cars pushed along it, 600 fixed steps per operation (results are per step). "Engine" runs
/// the frame loop with the physics layer; "RawJitter" steps an identical Jitter2 world with the same mesh-edge
/// filter and makes the same moves through the library's own setters where the library needs them (the slid
/// trigger moved, the train given its velocity; a centred sphere spun in place needs nothing). Only a handful
/// of the ~310 colliders move; the rest should cost the engine nothing per step.
/// </summary>
[MemoryDiagnoser]
public class LevelPhysicsBenchmark
{
    private const int Steps = 600;
    private const int RoadPieces = 8;
    private const float PieceLength = 20f;
    private const int Buildings = 16;
    private const int BoxTriggers = 246;
    private const int Coins = 38;
    private const int SpunCoins = 36;
    private const int Cars = 4;
    /// <summary>
    /// Has to equal the frame length given to HeadlessHost in Setup: at 50 frames a second a frame
    /// lasts 0.02 s, so one engine frame stands for one raw step.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// Radians per second. Over one Step it comes to 2 degrees, so a spun coin completes a turn in
    /// 180 steps.
    /// </summary>
    private const float CoinSpin = 100f * MathF.PI / 180f;

    private readonly List<RigidBody> rawCars = new();
    private HeadlessHost host = null!;
    private World raw = null!;
    private RigidBody rawSlider = null!;
    private RigidBody rawTrain = null!;
    /// <summary>
    /// Is not reset between invocations, so after the warm-up the first measured step is number 120
    /// and later invocations continue the same paths.
    /// </summary>
    private int rawStep;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { Log = Throttle.Engine.Diagnostics.Logger.Null }, framesPerSecond: 50);
        host.Runtime.Scenes.Register("Bench", BuildEngineScene);
        host.Runtime.Scenes.LoadSceneNow(0);
        host.StepFrames(120);

        // Two substeps split each 0.02 s step into two solves of 0.01 s. Gravity and substep count
        // both affect the cost and the motion, so they must stay in line with the engine's world.
        raw = new World { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 2 };
        raw.NarrowPhaseFilter = new RawTriggerFilter();
        BuildRawWorld();
        // As many steps as the engine's warm-up frames, so both worlds start the measurement at
        // the same point of their motion, with the first contacts already made.
        for (var i = 0; i < 120; i++)
        {
            RawStep();
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine() => host.StepFrames(Steps);

    /// <summary>
    /// BenchmarkDotNet divides the measured time by OperationsPerInvoke, so the loop has to run
    /// exactly Steps times for the result to be per step.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawJitter()
    {
        for (var i = 0; i < Steps; i++)
        {
            RawStep();
        }
    }

    private static Vector3 RoadPosition(int i) => new(0f, 0f, i * PieceLength);

    /// <summary>
    /// Integer division puts buildings in facing pairs, one pair per road piece: 4 and 5 both get z
    /// = 40, at x = -16 and x = 16.
    /// </summary>
    private static Vector3 BuildingPosition(int i) => new(i % 2 == 0 ? -16f : 16f, 3f, (i / 2) * PieceLength);

    /// <summary>
    /// Three lanes at x = -4, 0 and 4, with z spread over 150 units whatever the number of
    /// triggers: neighbours are about 0.61 apart and the last one lies near z = 149.4.
    /// </summary>
    private static Vector3 BoxTriggerPosition(int i) => new((i % 3 - 1) * 4f, 1f, i * (RoadPieces * PieceLength - 10f) / BoxTriggers);

    private static Vector3 CoinPosition(int i) => new((i % 2) * 2f - 1f, 1f, 5f + i * 4f);

    /// <summary>
    /// The height of 0.6 is half the car's 1.2, so a car starts with its underside level with the
    /// road at y = 0.
    /// </summary>
    private static Vector3 CarPosition(int i) => new((i % 2) * 6f - 3f, 0.6f, 4f + i * 6f);

    /// <summary>
    /// Swings between x = -8 and 8, a full cycle taking about 314 steps.
    /// </summary>
    private static Vector3 SliderPosition(int step) => new(MathF.Sin(step * 0.02f) * 8f, 1f, 60f);

    /// <summary>
    /// Runs from x = -30 towards 30 at 0.1 a step and wraps after 600 steps: step 599 gives 29.9
    /// and step 600 gives -30 again.
    /// </summary>
    private static Vector3 TrainPosition(int step) => new(((step * 0.1f) % 60f) - 30f, 1.5f, 100f);

    /// <summary>
    /// Even and odd cars are pushed in opposite directions along the road. At step 0 car 0 gets (0,
    /// 0, 12), while car 1 gets about (6.7, 0, -12).
    /// </summary>
    private static Vector3 PushForce(int step, int index) =>
        new(MathF.Sin(step * 0.013f + index) * 8f, 0f, (index % 2 == 0 ? 1f : -1f) * 12f * MathF.Cos(step * 0.004f));

    private static Quaternion CoinRotation(int step) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * Step * CoinSpin);

    private void BuildEngineScene(Scene scene)
    {
        var road = Mesh.Plane(20f, PieceLength, 8);
        for (var i = 0; i < RoadPieces; i++)
        {
            var piece = new SceneObject($"Road{i}");
            piece.Transform.Position = RoadPosition(i);
            piece.AddComponent<MeshCollider>().Mesh = road;
            scene.Add(piece);
        }

        for (var i = 0; i < Buildings; i++)
        {
            var building = new SceneObject($"Building{i}");
            building.Transform.Position = BuildingPosition(i);
            building.AddComponent<BoxCollider>().Size = new Vector3(8f, 6f, 8f);
            scene.Add(building);
        }

        for (var i = 0; i < BoxTriggers; i++)
        {
            var point = new SceneObject($"Point{i}");
            point.Transform.Position = BoxTriggerPosition(i);
            var box = point.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 0.5f);
            box.IsTrigger = true;
            scene.Add(point);
        }

        // Created before the objects it moves so that its lists can be filled as they are built.
        // Slider and Train must be set before the first fixed step, because OnPhysicsStep uses
        // both directly.
        var mover = new SceneObject("Mover");
        var moves = mover.AddComponent<Mover>();
        for (var i = 0; i < Coins; i++)
        {
            var coin = new SceneObject($"Coin{i}");
            coin.Transform.Position = CoinPosition(i);
            var sphere = coin.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.IsTrigger = true;
            // The first 36 coins are handed to Mover; the last two stay still.
            if (i < SpunCoins)
            {
                moves.Coins.Add(coin.Transform);
            }

            scene.Add(coin);
        }

        var slider = new SceneObject("Slider");
        slider.Transform.Position = SliderPosition(0);
        var slide = slider.AddComponent<BoxCollider>();
        slide.Size = new Vector3(2f, 2f, 2f);
        slide.IsTrigger = true;
        moves.Slider = slider.Transform;
        scene.Add(slider);

        var train = new SceneObject("Train");
        train.Transform.Position = TrainPosition(0);
        train.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 3f);
        var wagon = train.CreateChild("Wagon", new Vector3(-7f, 0f, 0f));
        wagon.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 3f);
        train.AddComponent<PhysicsBody>().IsKinematic = true;
        moves.Train = train.Transform;
        scene.Add(train);

        for (var i = 0; i < Cars; i++)
        {
            var car = new SceneObject($"Car{i}");
            car.Transform.Position = CarPosition(i);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            var body = car.AddComponent<PhysicsBody>();
            body.Mass = 2f;
            moves.Cars.Add(body);
            scene.Add(car);
        }

        scene.Add(mover);
    }

    private void BuildRawWorld()
    {
        var plane = Mesh.Plane(20f, PieceLength, 8);
        var triangles = plane.Triangles.ToArray();
        for (var i = 0; i < RoadPieces; i++)
        {
            var offset = RoadPosition(i);
            // The offset is baked into the vertices because the raw body itself stays at the
            // origin, whereas the engine shares one mesh and moves the object.
            var vertices = plane.Vertices.Select(v => new JVector(v.X + offset.X, v.Y + offset.Y, v.Z + offset.Z)).ToArray();
            var piece = raw.CreateRigidBody();
            piece.MotionType = MotionType.Static;
            foreach (var triangle in TriangleShape.CreateAllShapes(new TriangleMesh(vertices, triangles, true)))
            {
                // Preserve skips recomputing mass and inertia for each added triangle, which a
                // static body has no use for.
                piece.AddShape(triangle, MassInertiaUpdateMode.Preserve);
            }
        }

        for (var i = 0; i < Buildings; i++)
        {
            StaticBox(BuildingPosition(i), new Vector3(8f, 6f, 8f), trigger: false);
        }

        for (var i = 0; i < BoxTriggers; i++)
        {
            StaticBox(BoxTriggerPosition(i), new Vector3(1f, 2f, 0.5f), trigger: true);
        }

        for (var i = 0; i < Coins; i++)
        {
            var coin = raw.CreateRigidBody();
            coin.MotionType = MotionType.Static;
            coin.Tag = "trigger";
            coin.Position = PhysicsMath.ToJitter(CoinPosition(i));
            coin.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        }

        rawSlider = StaticBox(SliderPosition(0), new Vector3(2f, 2f, 2f), trigger: true);

        rawTrain = raw.CreateRigidBody();
        rawTrain.MotionType = MotionType.Kinematic;
        rawTrain.AffectedByGravity = false;
        rawTrain.Damping = (0f, 0f);
        // The body's position is its centre of mass, midway between the boxes. Shifting it by -3.5
        // and the boxes by 3.5 and -3.5 puts them at 0 and -7 from TrainPosition, where the
        // engine's train and wagon have theirs.
        rawTrain.Position = PhysicsMath.ToJitter(TrainPosition(0) + new Vector3(-3.5f, 0f, 0f));
        rawTrain.AddShape(new TransformedShape(new BoxShape(6f, 3f, 3f), new JVector(3.5f, 0f, 0f)), MassInertiaUpdateMode.Preserve);
        rawTrain.AddShape(new TransformedShape(new BoxShape(6f, 3f, 3f), new JVector(-3.5f, 0f, 0f)), MassInertiaUpdateMode.Preserve);

        for (var i = 0; i < Cars; i++)
        {
            var car = raw.CreateRigidBody();
            car.Position = PhysicsMath.ToJitter(CarPosition(i));
            car.Damping = (0f, 0f);
            car.AddShape(new BoxShape(1.8f, 1.2f, 4f));
            // Must follow AddShape, which sets the mass from the shape's volume (1.8 x 1.2 x 4 =
            // 8.64); this then rescales mass and inertia to the engine car's 2.
            car.SetMassInertia(2f);
            rawCars.Add(car);
        }
    }

    /// <summary>
    /// The tag is what sets a raw trigger apart from a solid box, as the body and shape are
    /// otherwise set up alike.
    /// </summary>
    private RigidBody StaticBox(Vector3 position, Vector3 size, bool trigger)
    {
        var body = raw.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = trigger ? "trigger" : null;
        body.Position = PhysicsMath.ToJitter(position);
        body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        return body;
    }

    /// <summary>
    /// Mirrors Mover.OnPhysicsStep: pushes use the current step number, while the slider and train
    /// aim for the next one. The moves come before raw.Step so that this step already acts on them.
    /// </summary>
    private void RawStep()
    {
        for (var i = 0; i < rawCars.Count; i++)
        {
            // Force becomes a velocity change, F x dt / m: a push of 12 on a car of mass 2 adds
            // 0.12 per step.
            var change = PhysicsMath.ToJitter(PushForce(rawStep, i)) * (Step / rawCars[i].Mass);
            rawCars[i].Velocity += change;
            rawCars[i].SetActivationState(true);
        }

        rawSlider.Position = PhysicsMath.ToJitter(SliderPosition(rawStep + 1));
        // A kinematic body travels by its velocity, so the distance to the next position is
        // divided by Step: normally 0.1 / 0.02 = 5 units a second. At the wrap it is about -2995
        // for one step, which carries the train back to its start.
        rawTrain.Velocity = PhysicsMath.ToJitter((TrainPosition(rawStep + 1) - TrainPosition(rawStep)) / Step);
        rawTrain.SetActivationState(true);
        rawStep++;
        raw.Step(Step, false);
    }

    /// <summary>The moves of game code, made once per fixed step: pushes, spins, a slide and a train.</summary>
    private sealed class Mover : Component
    {
        private int step;

        public List<PhysicsBody> Cars { get; } = new();

        public List<Transform> Coins { get; } = new();

        public Transform Slider { get; set; } = null!;

        public Transform Train { get; set; } = null!;

        protected internal override void OnPhysicsStep()
        {
            for (var i = 0; i < Cars.Count; i++)
            {
                Cars[i].AddForce(PushForce(step, i));
            }

            // Advanced between the pushes and the placements, matching the use of rawStep and
            // rawStep + 1 in RawStep. Moving it would put the two worlds a step apart.
            step++;
            var spin = CoinRotation(step);
            for (var i = 0; i < Coins.Count; i++)
            {
                Coins[i].Rotation = spin;
            }

            Slider.Position = SliderPosition(step);
            Train.Position = TrainPosition(step);
        }
    }
}
