using System.Numerics;
using Jitter2.Dynamics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// Makes its object move under physics. The colliders on the object and on its children (down to the
/// next body) form its shape. A dynamic body writes its pose to the transform after every step; a
/// kinematic one follows its transform (or <see cref="MovePosition"/>) and still pushes dynamic bodies.
/// Velocities read and write the simulation at once; forces are applied at the next step.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private BodyConstraints constraints;
    private Vector3? centerOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal Vector3 autoCenterOfMass;
    internal Vector3 pendingLinear;
    internal Vector3 pendingAngularTorque;
    internal Vector3 pendingAngularDirect;
    internal bool hasPending;
    internal long writtenVersion = -1;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal bool shapesDirty = true;
    internal Vector3 preStepVelocity;
    internal Vector3 scale = Vector3.One;
    internal long scaleVersion = -1;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            }

            if (mass != value)
            {
                mass = value;
                MarkShapesDirty();
            }
        }
    }

    /// <summary>Linear drag: each step velocity is divided by (1 + drag * step).</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0f, value);
    }

    /// <summary>Angular drag: each step angular velocity is divided by (1 + angularDrag * step).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
            {
                body.AffectedByGravity = value;
                WakeUp();
            }
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            world?.ApplyMotionType(this);
        }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body != null)
            {
                body.AllowedMotion = ToMotionAxes(value);
                WakeUp();
            }
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            world?.Flush();
            return centerOfMass ?? autoCenterOfMass;
        }
        set
        {
            centerOfMass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Velocity of the centre of mass in world space.</summary>
    public Vector3 Velocity
    {
        get => body != null ? PhysicsMath.ToNumerics(body.Velocity) : velocity;
        set
        {
            velocity = Mask(value, constraints, rotation: false);
            if (body != null)
            {
                body.Velocity = PhysicsMath.ToJitter(velocity);
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsMath.ToNumerics(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = Mask(value, constraints, rotation: true);
            if (body != null)
            {
                body.AngularVelocity = PhysicsMath.ToJitter(angularVelocity);
                WakeUp();
            }
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => body != null && !isKinematic && !body.IsActive;

    internal Vector3? ExplicitCenterOfMass => centerOfMass;

    internal Vector3 CenterOfMassUnflushed => centerOfMass ?? autoCenterOfMass;

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Adds a world-space force; it changes the velocity at the next step (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            return;
        }

        var step = StepLength;
        pendingLinear += mode switch
        {
            ForceMode.Force => force / mass * step,
            ForceMode.Acceleration => force * step,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        MarkPending();
    }

    /// <summary>Adds a world-space torque; it changes the angular velocity at the next step through the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            return;
        }

        var step = StepLength;
        switch (mode)
        {
            case ForceMode.Force:
                pendingAngularTorque += torque * step;
                break;
            case ForceMode.Impulse:
                pendingAngularTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularDirect += torque * step;
                break;
            default:
                pendingAngularDirect += torque;
                break;
        }

        MarkPending();
    }

    /// <summary>Adds a force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a torque given in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>For a kinematic body: moves it to this world position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => movePosition = position;

    /// <summary>For a kinematic body: turns it to this world rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    /// <summary>Moves the simulated body to the transform's pose now (the step does this for any outside move too).</summary>
    public void SyncFromTransform()
    {
        if (world != null)
        {
            world.Flush();
            world.TeleportToTransform(this);
        }
    }

    internal static Jitter2.Dynamics.MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = Jitter2.Dynamics.MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.LinearX;
        }

        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.LinearY;
        }

        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.LinearZ;
        }

        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.AngularX;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.AngularY;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~Jitter2.Dynamics.MotionAxes.AngularZ;
        }

        return axes;
    }

    internal static Vector3 Mask(Vector3 v, BodyConstraints c, bool rotation)
    {
        var x = rotation ? BodyConstraints.FreezeRotationX : BodyConstraints.FreezePositionX;
        var y = rotation ? BodyConstraints.FreezeRotationY : BodyConstraints.FreezePositionY;
        var z = rotation ? BodyConstraints.FreezeRotationZ : BodyConstraints.FreezePositionZ;
        return new Vector3((c & x) != 0 ? 0f : v.X, (c & y) != 0 ? 0f : v.Y, (c & z) != 0 ? 0f : v.Z);
    }

    internal void ResetSimulationState(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal void ClearPending()
    {
        pendingLinear = Vector3.Zero;
        pendingAngularTorque = Vector3.Zero;
        pendingAngularDirect = Vector3.Zero;
        hasPending = false;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    protected internal override void OnCloned()
    {
        world = null;
        body = null;
        colliders.Clear();
        ClearPending();
        writtenVersion = -1;
        scaleVersion = -1;
        movePosition = null;
        moveRotation = null;
        shapesDirty = true;
    }

    private float StepLength => Owner.Runtime?.Clock.FixedDeltaTime ?? 0.02f;

    // The step wakes a body with pending forces before it integrates, so a push is never lost to sleep.
    private void MarkPending() => hasPending = true;

    private void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.MarkStructureDirty();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
