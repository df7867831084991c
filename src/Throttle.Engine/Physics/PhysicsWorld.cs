using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// The physics of one runtime, on Jitter2. Stepped once per fixed step (sub-stepped so no sub-step is
/// longer than 1/60 s), single-threaded and free of wall-clock input, so a run repeats exactly.
/// After each step it writes the poses of dynamic bodies, then reports trigger overlaps and solid contacts
/// begun and ended to the <see cref="ITriggerHandler"/> and <see cref="ICollisionHandler"/> components involved.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeSystem, IDisposable
{
    private const float MaxSubStep = 1f / 60f;

    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private bool structureDirty;
    private int nextColliderId;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
        };
        world.NarrowPhaseFilter = new ContactFilter(this);
        rayFilter = AcceptRayCandidate;
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToNumerics(world.Gravity);
        set => world.Gravity = PhysicsMath.ToJitter(value);
    }

    /// <summary>The underlying simulation, for diagnostics and measurements; do not add or remove bodies here.</summary>
    public World Simulation => world;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    public static PhysicsWorld Of(Runtime runtime) =>
        runtime.GetSystem<PhysicsWorld>() ?? runtime.AddSystem(new PhysicsWorld());

    public bool IsDisposed { get; private set; }

    /// <summary>Frees the simulation's unmanaged memory; the world no longer steps afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        world.Dispose();
    }

    /// <summary>Stopwatch ticks spent inside the physics library's own step since this world was made: the
    /// reference the engine's per-step and per-frame costs are measured against.</summary>
    public long LibraryStepTicks { get; private set; }

    /// <summary>How many library steps <see cref="LibraryStepTicks"/> covers.</summary>
    public long LibrarySteps { get; private set; }

    protected internal override void OnPhysicsStep(float step)
    {
        if (!(step > 0f) || IsDisposed)
        {
            return;
        }

        world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(step / MaxSubStep - 1e-4f));
        TrackColliderMoves();
        Flush();
        PrepareBodies(step);
        (previousTriggers, triggers) = (triggers, previousTriggers);
        triggers.Clear();
        var started = Stopwatch.GetTimestamp();
        world.Step(step, false);
        LibraryStepTicks += Stopwatch.GetTimestamp() - started;
        LibrarySteps++;
        WritePoses();
        GatherCollisions();
        GatherTriggers();
        Dispatch();
    }
}
