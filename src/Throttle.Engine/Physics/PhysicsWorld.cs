using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// The physics of one runtime, on Jitter2. Stepped once per fixed step (sub-stepped so no sub-step is
/// longer than 1/60 s), single-threaded and free of wall-clock input, so a run repeats exactly.
/// After each step it writes the poses of dynamic bodies, then reports trigger overlaps and solid contacts
/// begun and ended to the <see cref="ITriggerHandler"/> and <see cref="ICollisionHandler"/> components involved.
/// </summary>
public sealed class PhysicsWorld : RuntimeSystem, IDisposable
{
    private const float MaxSubStep = 1f / 60f;
    private const float MaxKinematicSweep = 10f;

    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly uint[] ignoreMatrix = new uint[32];
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Arbiter> arbitersToRemove = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private Dictionary<long, Pair> collisions = new();
    private Dictionary<long, Pair> previousCollisions = new();
    private Dictionary<long, Pair> triggers = new();
    private Dictionary<long, Pair> previousTriggers = new();
    private bool structureDirty;
    private int nextColliderId;
    private int rayMask;
    private bool rayHitsTriggers;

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

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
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

    /// <summary>Turns contacts and trigger reports between two layers off (or back on); effective at the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            ignoreMatrix[a] |= 1u << b;
            ignoreMatrix[b] |= 1u << a;
        }
        else
        {
            ignoreMatrix[a] &= ~(1u << b);
            ignoreMatrix[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (ignoreMatrix[a] & (1u << b)) != 0;
    }

    /// <summary>The nearest collider along a ray within maxDistance, among the layers in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false)
    {
        Flush();
        hit = default;
        if (IsDisposed)
        {
            return false;
        }

        var length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(length))
        {
            return false;
        }

        var dir = direction / length;
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(dir), limit, rayFilter, null,
                out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape
            || !shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = PhysicsMath.ToNumerics(normal),
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    /// <summary>Appends one wireframe description per collider in the world.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        Flush();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shapes.Count == 0)
            {
                continue;
            }

            var t = c.Transform;
            c.AddDebugShape(into, t.LocalToWorldMatrix, t.LossyScale, c.attachedBody?.IsSleeping ?? false);
        }
    }

    internal void Register(PhysicsBody b)
    {
        if (b.world == this || IsDisposed)
        {
            return;
        }

        b.world = this;
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = b.UseGravity;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
        b.body = jb;
        var t = b.Transform;
        jb.Position = PhysicsMath.ToJitter(t.Position);
        jb.Orientation = PhysicsMath.ToJitter(t.Rotation);
        if (!b.IsKinematic)
        {
            var v = b.Velocity;
            jb.Velocity = PhysicsMath.ToJitter(v);
        }

        b.shapesDirty = true;
        bodies.Add(b);
        structureDirty = true;
    }

    internal void Unregister(PhysicsBody b)
    {
        if (b.world != this || b.body == null)
        {
            return;
        }

        if (IsDisposed)
        {
            b.world = null;
            b.body = null;
            b.colliders.Clear();
            bodies.Remove(b);
            return;
        }

        var jb = b.body;
        b.ResetSimulationState(PhysicsMath.ToNumerics(jb.Velocity), PhysicsMath.ToNumerics(jb.AngularVelocity));
        foreach (var shape in jb.Shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
        }

        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            c.shapes.Clear();
            c.attachedBody = null;
        }

        b.colliders.Clear();
        world.Remove(jb);
        bodies.Remove(b);
        b.body = null;
        b.world = null;
        b.ClearPending();
        structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.world == this || IsDisposed)
        {
            return;
        }

        c.world = this;
        c.id = ++nextColliderId;
        c.seenVersion = -1;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this)
        {
            return;
        }

        if (IsDisposed)
        {
            colliders.Remove(c);
            c.world = null;
            c.attachedBody = null;
            c.staticBody = null;
            c.shapes.Clear();
            return;
        }

        var body = c.attachedBody;
        Detach(c);
        colliders.Remove(c);
        c.world = null;
        if (body != null && body.body != null)
        {
            RebuildBody(body);
        }
    }

    internal void MarkColliderChanged(Collider c)
    {
        if (c.attachedBody != null)
        {
            c.attachedBody.shapesDirty = true;
        }
        else if (c.staticBody != null)
        {
            RemoveStatic(c);
        }

        structureDirty = true;
    }

    internal void MarkStructureDirty() => structureDirty = true;

    internal void ApplyMotionType(PhysicsBody b)
    {
        if (b.body == null)
        {
            return;
        }

        b.body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.body.AffectedByGravity = b.UseGravity;
        b.writtenVersion = b.Transform.Version;
        b.body.SetActivationState(true);
    }

    /// <summary>Brings attachments and shapes up to date with the components (runs before each step and query).</summary>
    internal void Flush()
    {
        if (!structureDirty || IsDisposed)
        {
            return;
        }

        structureDirty = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var desired = FindBody(c);
            if (desired != c.attachedBody)
            {
                Detach(c);
            }

            if (desired != null)
            {
                if (c.attachedBody == null)
                {
                    c.attachedBody = desired;
                    desired.colliders.Add(c);
                    desired.shapesDirty = true;
                }
            }
            else if (c.staticBody == null)
            {
                BuildStatic(c);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].shapesDirty)
            {
                RebuildBody(bodies[i]);
            }
        }
    }

    internal void TeleportToTransform(PhysicsBody b)
    {
        if (b.body == null)
        {
            return;
        }

        var t = b.Transform;
        var rotation = t.Rotation;
        b.body.Position = PhysicsMath.ToJitter(BodyOrigin(b, t.Position, rotation));
        b.body.Orientation = PhysicsMath.ToJitter(rotation);
        b.writtenVersion = t.Version;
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

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static Vector3 BodyOrigin(PhysicsBody b, Vector3 position, Quaternion rotation) =>
        position + Vector3.Transform(b.CenterOfMassUnflushed * b.Transform.LossyScale, rotation);

    private bool Ignored(int layerA, int layerB) => (ignoreMatrix[layerA] & (1u << layerB)) != 0;

    private PhysicsBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody b && b.world == this)
                {
                    return b;
                }
            }
        }

        return null;
    }

    private void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            RemoveStatic(c);
        }

        if (c.attachedBody != null)
        {
            c.attachedBody.colliders.Remove(c);
            c.attachedBody.shapesDirty = true;
            structureDirty = true;
            c.attachedBody = null;
        }

        c.shapes.Clear();
    }

    private void RemoveStatic(Collider c)
    {
        if (c.staticBody == null)
        {
            return;
        }

        foreach (var shape in c.staticBody.Shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
        }

        world.Remove(c.staticBody);
        c.staticBody = null;
        c.shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            mesh.RefreshFromMesh();
        }

        var t = c.Transform;
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = PhysicsMath.ToJitter(t.Position);
        jb.Orientation = PhysicsMath.ToJitter(t.Rotation);
        c.builtScale = t.LossyScale;
        c.seenVersion = t.Version;
        c.shapes.Clear();
        c.BuildShapes(c.shapes, Vector3.Zero, Quaternion.Identity, c.builtScale);
        for (var i = 0; i < c.shapes.Count; i++)
        {
            jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            shapeOwners[c.shapes[i].ShapeId] = c;
        }

        c.staticBody = jb;
        c.movedThisStep = true;
    }

    private void RebuildBody(PhysicsBody b)
    {
        var jb = b.body!;
        foreach (var shape in jb.Shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
        }

        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var scale = t.LossyScale;

        if (b.ExplicitCenterOfMass is null)
        {
            b.autoCenterOfMass = ComputeCentroid(b, position, inverse, scale);
        }

        var origin = BodyOrigin(b, position, rotation);
        var anySolid = false;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < b.colliders.Count; i++)
            {
                var c = b.colliders[i];
                if (c.AddsMass != (pass == 0))
                {
                    continue;
                }

                if (c is MeshCollider mesh)
                {
                    mesh.RefreshFromMesh();
                }

                var ct = c.Transform;
                c.builtRelPosition = Vector3.Transform(ct.Position - origin, inverse);
                c.builtRelRotation = Quaternion.Normalize(inverse * ct.Rotation);
                c.builtScale = ct.LossyScale;
                c.seenVersion = ct.Version;
                c.shapes.Clear();
                c.BuildShapes(c.shapes, c.builtRelPosition, c.builtRelRotation, c.builtScale);
                for (var s = 0; s < c.shapes.Count; s++)
                {
                    jb.AddShape(c.shapes[s], MassInertiaUpdateMode.Preserve);
                    shapeOwners[c.shapes[s].ShapeId] = c;
                    anySolid |= pass == 0;
                }
            }

            if (pass == 0)
            {
                if (anySolid)
                {
                    jb.SetMassInertia(b.Mass);
                }
                else
                {
                    var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass / 6f);
                    jb.SetMassInertia(inertia, b.Mass, false);
                }
            }
        }

        jb.Position = PhysicsMath.ToJitter(origin);
        jb.Orientation = PhysicsMath.ToJitter(rotation);
        b.writtenVersion = t.Version;
        b.shapesDirty = false;
    }

    /// <summary>Volume-weighted centre of the solid colliders, in the body object's local space.</summary>
    private Vector3 ComputeCentroid(PhysicsBody b, Vector3 position, Quaternion inverse, Vector3 scale)
    {
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (!c.AddsMass)
            {
                continue;
            }

            var ct = c.Transform;
            scratchShapes.Clear();
            c.BuildShapes(scratchShapes, Vector3.Transform(ct.Position - position, inverse),
                Quaternion.Normalize(inverse * ct.Rotation), ct.LossyScale);
            for (var s = 0; s < scratchShapes.Count; s++)
            {
                scratchShapes[s].CalculateMassInertia(out _, out var com, out var mass);
                sum += PhysicsMath.ToNumerics(com) * mass;
                total += mass;
            }
        }

        scratchShapes.Clear();
        if (!(total > 0f))
        {
            return Vector3.Zero;
        }

        var centre = sum / total;
        return new Vector3(
            scale.X != 0f ? centre.X / scale.X : 0f,
            scale.Y != 0f ? centre.Y / scale.Y : 0f,
            scale.Z != 0f ? centre.Z / scale.Z : 0f);
    }

    /// <summary>Finds colliders whose transforms game code moved: static ones follow, child ones of bodies rebuild.</summary>
    private void TrackColliderMoves()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is MeshCollider mesh)
            {
                mesh.RefreshFromMesh();
            }

            var t = c.Transform;
            var version = t.Version;
            if (version == c.seenVersion)
            {
                continue;
            }

            c.seenVersion = version;
            if (c.attachedBody is { } owner && c.Owner == owner.Owner && version == owner.writtenVersion)
            {
                // Only the physics itself moved this collider's object.
                continue;
            }

            if (c.staticBody != null)
            {
                if (FindBody(c) != null || Vector3.DistanceSquared(t.LossyScale, c.builtScale) > 1e-10f)
                {
                    RemoveStatic(c);
                    structureDirty = true;
                    continue;
                }

                c.staticBody.Position = PhysicsMath.ToJitter(t.Position);
                c.staticBody.Orientation = PhysicsMath.ToJitter(t.Rotation);
                c.movedThisStep = true;
            }
            else if (c.attachedBody is { } body)
            {
                // A collider on the body's own object can only change owner through the body leaving, which
                // marks the structure dirty by itself; one further down may have been re-parented.
                if (c.Owner != body.Owner && FindBody(c) != body)
                {
                    structureDirty = true;
                    continue;
                }

                if (Vector3.DistanceSquared(t.LossyScale, c.builtScale) > 1e-10f)
                {
                    body.shapesDirty = true;
                    structureDirty = true;
                    continue;
                }

                if (c.Owner == body.Owner)
                {
                    continue;
                }

                var bt = body.Transform;
                var bodyRotation = bt.Rotation;
                var inverse = Quaternion.Inverse(bodyRotation);
                var origin = BodyOrigin(body, bt.Position, bodyRotation);
                var rel = Vector3.Transform(t.Position - origin, inverse);
                var relRotation = inverse * t.Rotation;
                if (Vector3.DistanceSquared(rel, c.builtRelPosition) > 1e-8f
                    || MathF.Abs(Quaternion.Dot(relRotation, c.builtRelRotation)) < 0.99999f)
                {
                    body.shapesDirty = true;
                    structureDirty = true;
                }
            }
        }
    }

    private void PrepareBodies(float step)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.body!;
            var t = b.Transform;
            if (b.IsKinematic)
            {
                var targetRotation = b.moveRotation ?? t.Rotation;
                var targetPosition = b.movePosition ?? t.Position;
                var origin = BodyOrigin(b, targetPosition, targetRotation);
                var current = PhysicsMath.ToNumerics(jb.Position);
                if (Vector3.DistanceSquared(origin, current) > MaxKinematicSweep * MaxKinematicSweep)
                {
                    // A jump this long is a respawn, not a motion: place the body without sweeping through the world.
                    jb.Position = PhysicsMath.ToJitter(origin);
                    current = origin;
                }

                var v = (origin - current) / step;
                var w = PhysicsMath.RotationVector(PhysicsMath.ToNumerics(jb.Orientation), targetRotation) / step;
                jb.Velocity = PhysicsMath.ToJitter(v);
                jb.AngularVelocity = PhysicsMath.ToJitter(w);
                b.preStepVelocity = v;
                if ((v != Vector3.Zero || w != Vector3.Zero) && !jb.IsActive)
                {
                    jb.SetActivationState(true);
                }

                b.ClearPending();
                continue;
            }

            if (t.Version != b.writtenVersion)
            {
                TeleportToTransform(b);
            }

            if (!b.hasPending && !jb.IsActive)
            {
                b.preStepVelocity = Vector3.Zero;
                continue;
            }

            var velocity = PhysicsMath.ToNumerics(jb.Velocity) + b.pendingLinear;
            var angular = PhysicsMath.ToNumerics(jb.AngularVelocity) + b.pendingAngularDirect;
            if (b.pendingAngularTorque != Vector3.Zero)
            {
                var orientation = jb.Orientation;
                var torque = PhysicsMath.ToJitter(b.pendingAngularTorque);
                var local = JVector.ConjugatedTransform(torque, orientation);
                var inverseInertia = jb.InverseInertia;
                var scaled = JVector.Transform(local, inverseInertia);
                angular += PhysicsMath.ToNumerics(JVector.Transform(scaled, orientation));
            }

            if (b.Drag > 0f)
            {
                velocity /= 1f + b.Drag * step;
            }

            if (b.AngularDrag > 0f)
            {
                angular /= 1f + b.AngularDrag * step;
            }

            var constraints = b.Constraints;
            if (constraints != BodyConstraints.None)
            {
                velocity = PhysicsBody.Mask(velocity, constraints, rotation: false);
                angular = PhysicsBody.Mask(angular, constraints, rotation: true);
            }

            jb.Velocity = PhysicsMath.ToJitter(velocity);
            jb.AngularVelocity = PhysicsMath.ToJitter(angular);
            b.preStepVelocity = velocity;
            if (b.hasPending && !jb.IsActive)
            {
                jb.SetActivationState(true);
            }

            b.ClearPending();
        }
    }

    private void WritePoses()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.body!;
            var t = b.Transform;
            if (b.IsKinematic)
            {
                if (b.movePosition != null || b.moveRotation != null)
                {
                    t.SetPositionAndRotation(b.movePosition ?? t.Position, b.moveRotation ?? t.Rotation);
                    b.movePosition = null;
                    b.moveRotation = null;
                }

                var rotation = t.Rotation;
                var origin = BodyOrigin(b, t.Position, rotation);
                if (Vector3.DistanceSquared(PhysicsMath.ToNumerics(jb.Position), origin) > 1e-6f
                    || MathF.Abs(Quaternion.Dot(PhysicsMath.ToNumerics(jb.Orientation), rotation)) < 0.99999f)
                {
                    jb.Position = PhysicsMath.ToJitter(origin);
                    jb.Orientation = PhysicsMath.ToJitter(rotation);
                }

                b.writtenVersion = t.Version;
                continue;
            }

            if (!jb.IsActive && b.writtenVersion == t.Version)
            {
                continue;
            }

            var q = PhysicsMath.ToNumerics(jb.Orientation);
            var p = PhysicsMath.ToNumerics(jb.Position) - Vector3.Transform(b.CenterOfMassUnflushed * t.LossyScale, q);
            t.SetPositionAndRotation(p, q);
            b.writtenVersion = t.Version;
        }
    }

    private Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    private void GatherCollisions()
    {
        (previousCollisions, collisions) = (collisions, previousCollisions);
        collisions.Clear();
        arbitersToRemove.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body!;
            foreach (var arbiter in jb.Contacts)
            {
                var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is PhysicsBody && arbiter.Body1 != jb)
                {
                    continue;
                }

                // A contact counts while it is valid or was used by the last solve: a body sliding over a surface
                // breaks its contacts as it moves within the step, and they are made again at the next one.
                ref var data = ref arbiter.Handle.Data;
                var mask = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (mask == 0)
                {
                    continue;
                }

                var c1 = OwnerOf(data.Key.Key1);
                var c2 = OwnerOf(data.Key.Key2);
                if (c1 == null || c2 == null || c1.IsTrigger || c2.IsTrigger)
                {
                    continue;
                }

                if (Ignored(c1.Owner.Layer, c2.Owner.Layer))
                {
                    arbitersToRemove.Add(arbiter);
                    continue;
                }

                if (BodyOf(c1) != arbiter.Body1)
                {
                    (c1, c2) = (c2, c1);
                }

                var key = PairKey(c1, c2);
                if (collisions.ContainsKey(key))
                {
                    continue;
                }

                var offset = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.RelativePosition1
                    : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.RelativePosition1
                    : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.RelativePosition1 : data.Contact3.RelativePosition1;
                var contactNormal = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.Normal
                    : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.Normal
                    : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.Normal : data.Contact3.Normal;
                var point = PhysicsMath.ToNumerics(arbiter.Body1.Position + offset);
                // Reported from c1's side: pointing from the other collider towards c1.
                var normal = -PhysicsMath.ToNumerics(contactNormal);
                var relative = PreStepVelocity(c1) - PreStepVelocity(c2);
                collisions[key] = new Pair(c1, c2, point, normal, relative);
            }
        }

        for (var i = 0; i < arbitersToRemove.Count; i++)
        {
            world.Remove(arbitersToRemove[i]);
        }

        arbitersToRemove.Clear();
    }

    private static Vector3 PreStepVelocity(Collider c) => c.attachedBody?.preStepVelocity ?? Vector3.Zero;

    private static RigidBody? BodyOf(Collider c) => c.attachedBody?.body ?? c.staticBody;

    /// <summary>
    /// Trigger overlaps between a moving body and anything else come from the simulation's own narrow
    /// phase (see <see cref="ContactFilter"/>). This pass adds what the simulation did not test this step:
    /// last step's pairs it did not report are checked exactly (sides at rest, a body just woken), and
    /// kinematic bodies and static triggers that game code moved are queried against their surroundings.
    /// </summary>
    private void GatherTriggers()
    {
        foreach (var (key, pair) in previousTriggers)
        {
            if (triggers.ContainsKey(key) || !pair.A.InPhysicsWorld || !pair.B.InPhysicsWorld)
            {
                continue;
            }

            if (!Ignored(pair.A.Owner.Layer, pair.B.Owner.Layer) && pair.A.IsTrigger | pair.B.IsTrigger && Overlapping(pair.A, pair.B))
            {
                triggers[key] = pair;
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var kinematic = c.attachedBody is { IsKinematic: true };
            if (kinematic || (c.IsTrigger && c.staticBody != null && c.movedThisStep))
            {
                QueryTriggerPartners(c, kinematic);
            }

            c.movedThisStep = false;
        }

        candidates.Clear();
    }

    private static bool IsAwakeDynamic(Collider c) =>
        c.attachedBody is { IsKinematic: false, body: { IsActive: true } };

    internal void RecordTrigger(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        if (!triggers.ContainsKey(key))
        {
            triggers[key] = a.IsTrigger ? new Pair(a, b, default, default, default) : new Pair(b, a, default, default, default);
        }
    }

    private void QueryTriggerPartners(Collider c, bool kinematic)
    {
        for (var s = 0; s < c.shapes.Count; s++)
        {
            var shape = c.shapes[s];
            candidates.Clear();
            world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape otherShape || otherShape == shape
                    || !shapeOwners.TryGetValue(otherShape.ShapeId, out var other) || other == c
                    || !(c.IsTrigger || other.IsTrigger) || IsAwakeDynamic(other))
                {
                    continue;
                }

                var bodyA = c.attachedBody;
                var bodyB = other.attachedBody;
                if ((bodyA == null && bodyB == null) || (bodyA != null && bodyA == bodyB) || (!kinematic && bodyB == null))
                {
                    continue;
                }

                if (Ignored(c.Owner.Layer, other.Owner.Layer) || triggers.ContainsKey(PairKey(c, other)))
                {
                    continue;
                }

                if (ShapesOverlap(shape, otherShape))
                {
                    RecordTrigger(c, other);
                }
            }
        }
    }

    private static bool Overlapping(Collider a, Collider b)
    {
        for (var i = 0; i < a.shapes.Count; i++)
        {
            for (var j = 0; j < b.shapes.Count; j++)
            {
                if (!JBoundingBox.Disjoint(a.shapes[i].WorldBoundingBox, b.shapes[j].WorldBoundingBox)
                    && ShapesOverlap(a.shapes[i], b.shapes[j]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var holderA = a.RigidBody;
        var holderB = b.RigidBody;
        if (holderA == null || holderB == null)
        {
            return false;
        }

        var oriA = holderA.Orientation;
        var oriB = holderB.Orientation;
        var posA = holderA.Position;
        var posB = holderB.Position;
        return NarrowPhase.Overlap(a, b, oriA, oriB, posA, posB);
    }

    private void Dispatch()
    {
        events.Clear();
        foreach (var (key, pair) in previousTriggers)
        {
            if (!triggers.ContainsKey(key))
            {
                events.Add(new ContactEvent(EventKind.TriggerExit, pair));
            }
        }

        foreach (var (key, pair) in previousCollisions)
        {
            if (!collisions.ContainsKey(key))
            {
                events.Add(new ContactEvent(EventKind.CollisionExit, pair));
            }
        }

        foreach (var (key, pair) in triggers)
        {
            events.Add(new ContactEvent(previousTriggers.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter, pair));
        }

        foreach (var (key, pair) in collisions)
        {
            if (!previousCollisions.ContainsKey(key))
            {
                events.Add(new ContactEvent(EventKind.CollisionEnter, pair));
            }
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = e.Pair.A;
            var b = e.Pair.B;
            if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
            {
                Deliver(e.Kind, a, b, new Collision(b, a, e.Pair.RelativeVelocity, e.Pair.Point, e.Pair.Normal));
                Deliver(e.Kind, b, a, new Collision(a, b, -e.Pair.RelativeVelocity, e.Pair.Point, -e.Pair.Normal));
            }
            else
            {
                Deliver(e.Kind, a, b, null);
                Deliver(e.Kind, b, a, null);
            }
        }

        events.Clear();
    }

    private void Deliver(EventKind kind, Collider self, Collider other, Collision? collision)
    {
        // A collider that left the world (disabled, deactivated, destroyed) neither hears nor is heard of.
        if (!self.InPhysicsWorld || !other.InPhysicsWorld)
        {
            return;
        }

        var first = self.Owner;
        DeliverTo(first, kind, other, collision);
        var bodyObject = self.attachedBody?.Owner;
        if (bodyObject != null && bodyObject != first)
        {
            DeliverTo(bodyObject, kind, other, collision);
        }
    }

    private void DeliverTo(SceneObject target, EventKind kind, Collider other, Collision? collision)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || !target.ActiveInHierarchy || !other.InPhysicsWorld)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter when component is ITriggerHandler h:
                        h.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit when component is ITriggerHandler h:
                        h.OnTriggerExit(other);
                        break;
                    case EventKind.TriggerStay when component is ITriggerStayHandler h:
                        h.OnTriggerStay(other);
                        break;
                    case EventKind.CollisionEnter when component is ICollisionHandler h:
                        h.OnCollisionEnter(collision!);
                        break;
                    case EventKind.CollisionExit when component is ICollisionHandler h:
                        h.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{component.GetType().Name} on '{target.Name}' failed in {kind}.", e);
            }
        }
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && shapeOwners.TryGetValue(shape.ShapeId, out var c)
        && (rayHitsTriggers || !c.IsTrigger)
        && (rayMask & (1 << c.Owner.Layer)) != 0;

    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct ContactEvent(EventKind Kind, Pair Pair);

    /// <summary>
    /// Keeps triggers from pushing and ignored layer pairs from touching, and smooths contacts on the shared
    /// edges of triangle meshes, and on the edges where one static mesh lies on or meets another, so that a body
    /// resting across a seam of a road, or across the join of two roads, is not held by it.
    /// </summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly TriangleEdgeCollisionFilter edges = new();
        private readonly CoveredEdgeFilter coveredEdges;

        public ContactFilter(PhysicsWorld owner)
        {
            this.owner = owner;
            coveredEdges = new CoveredEdgeFilter(owner.world.DynamicTree, Supports);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ColliderOf(shapeA);
            var b = ColliderOf(shapeB);
            if (a == null || b == null)
            {
                return true;
            }

            if (owner.Ignored(a.Owner.Layer, b.Owner.Layer))
            {
                return false;
            }

            if (a.IsTrigger || b.IsTrigger)
            {
                if (penetration >= 0f && !(a.attachedBody != null && a.attachedBody == b.attachedBody))
                {
                    owner.RecordTrigger(a, b);
                }

                return false;
            }

            var depth = penetration;
            var found = normal;
            if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            // Near a seam the edge filter turns the normal to the face's and drops the depth to nothing, which
            // leaves a body that hit the seam hard sunk into the mesh. The depth along the new normal is kept.
            if (depth > 0f && penetration == 0f)
            {
                var kept = depth * JVector.Dot(found, normal);
                if (kept > 0f)
                {
                    KeepDepth(ref pointA, ref pointB, normal, kept, ref penetration);
                }
            }

            // The edge filter leaves the open edges of a mesh alone, also where another mesh carries the surface on.
            var smoothed = shapeA is TriangleShape ta && shapeB is not TriangleShape
                ? coveredEdges.Smooth(ta, shapeB, pointA, true, ref normal)
                : shapeB is TriangleShape tb && shapeA is not TriangleShape && coveredEdges.Smooth(tb, shapeA, pointB, false, ref normal);
            if (smoothed)
            {
                KeepDepth(ref pointA, ref pointB, normal, depth * JVector.Dot(found, normal), ref penetration);
            }

            return true;
        }

        private static void KeepDepth(ref JVector pointA, ref JVector pointB, JVector normal, float depth, ref float penetration)
        {
            var middle = 0.5f * (pointA + pointB);
            pointA = middle + (0.5f * depth) * normal;
            pointB = middle - (0.5f * depth) * normal;
            penetration = depth;
        }

        /// <summary>Whether a triangle can carry a body's shape: a solid collider on a layer the body's touches.</summary>
        private bool Supports(RigidBodyShape body, RigidBodyShape triangle)
        {
            var b = ColliderOf(body);
            var t = ColliderOf(triangle);
            return b != null && t != null && !t.IsTrigger && !owner.Ignored(b.Owner.Layer, t.Owner.Layer);
        }

        private Collider? ColliderOf(RigidBodyShape shape)
        {
            // Static holders and single-collider bodies answer without a lookup.
            switch (shape.RigidBody?.Tag)
            {
                case Collider c:
                    return c;
                case PhysicsBody { colliders.Count: 1 } b:
                    return b.colliders[0];
                default:
                    return owner.shapeOwners.TryGetValue(shape.ShapeId, out var found) ? found : null;
            }
        }
    }
}
