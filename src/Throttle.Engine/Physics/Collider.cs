using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="PhysicsBody"/> on its
/// object or above it; without one it is static. Enabling or disabling it (or its object) adds or
/// removes it; changing its size or centre rebuilds its shape at the next step. While in a world it watches
/// its transform, so a move by game code (of its object or of a parent) is followed at the next step, and
/// nothing is checked for colliders that stay where they are.
/// </summary>
public abstract class Collider : Component, IChangeWatcher
{
    private bool isTrigger;
    private Vector3 center;

    internal List<RigidBodyShape> shapes = new();
    internal PhysicsWorld? world;
    internal PhysicsBody? attachedBody;
    internal RigidBody? staticBody;
    internal long seenVersion = -1;
    internal Vector3 builtRelPosition;
    internal Quaternion builtRelRotation = Quaternion.Identity;
    internal Vector3 builtScale = Vector3.One;
    internal int id;
    internal bool movedThisStep;
    internal bool syncQueued;

    /// <summary>A trigger never pushes; it reports overlaps to <see cref="ITriggerHandler"/>s.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public PhysicsBody? AttachedBody
    {
        get
        {
            world?.Flush();
            return attachedBody;
        }
    }

    /// <summary>World-space bounds of the collider's shapes (empty bounds at the object when not in a world).</summary>
    public Bounds Bounds
    {
        get
        {
            world?.Flush();
            if (shapes.Count == 0)
            {
                return new Bounds(Owner.Transform.Position, Vector3.Zero);
            }

            var box = shapes[0].WorldBoundingBox;
            var min = box.Min;
            var max = box.Max;
            for (var i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                min = Jitter2.LinearMath.JVector.Min(min, b.Min);
                max = Jitter2.LinearMath.JVector.Max(max, b.Max);
            }

            return Bounds.FromMinMax(PhysicsMath.ToNumerics(min), PhysicsMath.ToNumerics(max));
        }
    }

    internal bool InPhysicsWorld => world != null;

    /// <summary>Whether turning the object about its origin leaves the shapes exactly where they were.</summary>
    internal virtual bool SameWhenTurned => false;

    /// <summary>Whether the shapes count towards the body's mass and inertia.</summary>
    internal virtual bool AddsMass => !isTrigger;

    /// <summary>
    /// Adds this collider's shapes, in the frame of the shape holder, to the list.
    /// The collider's object origin sits at relPosition / relRotation in that frame; scale is its lossy scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 relPosition, Quaternion relRotation, Vector3 scale);

    internal abstract void AddDebugShape(List<DebugShape> into, Matrix4x4 objectWorld, Vector3 scale, bool sleeping);

    protected void ShapeChanged() => world?.MarkColliderChanged(this);

    void IChangeWatcher.OnWatchedChange() => world?.QueueSync(this);

    /// <summary>Starts or stops watching what the shape is built from (the transform; a mesh collider also its mesh).</summary>
    internal virtual void Watch(bool on)
    {
        if (on)
        {
            Transform.AddWatcher(this);
        }
        else
        {
            Transform.RemoveWatcher(this);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    protected internal override void OnCloned()
    {
        shapes = new List<RigidBodyShape>();
        world = null;
        attachedBody = null;
        staticBody = null;
        seenVersion = -1;
        id = 0;
        movedThisStep = false;
        syncQueued = false;
    }

    /// <summary>Wraps a shape centred at the origin into the holder frame when it is offset or turned.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && position.LengthSquared() < 1e-12f)
        {
            return shape;
        }

        var matrix = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(PhysicsMath.ToJitter(rotation));
        var translation = PhysicsMath.ToJitter(position);
        return new TransformedShape(shape, translation, matrix);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
