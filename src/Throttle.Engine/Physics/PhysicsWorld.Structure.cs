/*
 * Keeps the simulation's bodies and shapes in line with the registered components. Registering,
 * unregistering or changing a component mostly just raises structureDirty or a body's shapesDirty;
 * Flush later settles which body owns each collider, gives colliders without one a static holder
 * of their own, and then rebuilds the bodies marked dirty. A collider has an attachedBody or a
 * staticBody, not both, and shapeOwners maps the id of each shape in the simulation back to its
 * collider, so shapes must leave that map whenever they leave a body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>
/// Which body each collider belongs to, and the simulation's bodies and shapes built from the components:
/// registration, attachment to the nearest body above, static holders and compound rebuilds.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Throwaway shapes that ComputeCentroid measures; they are not added to a body or to
    /// shapeOwners.
    /// </summary>
    private readonly List<RigidBodyShape> scratchShapes = new();

    internal void Register(PhysicsBody b)
    {
        if (b.world == this || IsDisposed)
        {
            return;
        }

        b.world = this;
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        // The library's own damping is off because PrepareBodies applies Drag and AngularDrag
        // itself; leaving both on would slow bodies twice.
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = b.UseGravity;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
        b.body = jb;
        var t = b.Transform;
        jb.Position = PhysicsMath.ToJitter(t.Position);
        jb.Orientation = PhysicsMath.ToJitter(t.Rotation);
        // A kinematic body gets no starting velocity: PrepareBodies derives it from the distance
        // to the target pose at each step.
        if (!b.IsKinematic)
        {
            var v = b.Velocity;
            jb.Velocity = PhysicsMath.ToJitter(v);
        }

        b.shapesDirty = true;
        bodies.Add(b);
        // Lets the next Flush hand over colliders on or below this object that until now were
        // static or belonged to a body higher up.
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
        // The velocities are read while the simulated body still exists, and the shape ids below
        // are likewise collected before it is removed.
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
        // The released colliders now have neither body nor holder; the next Flush attaches them to
        // another body above or builds them a static holder.
        structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.world == this || IsDisposed)
        {
            return;
        }

        c.world = this;
        // Ids only grow, so sorting by id gives joining order; a collider that leaves and returns
        // gets a new id and goes to the end.
        c.id = ++nextColliderId;
        c.seenVersion = -1;
        colliders.Add(c);
        c.Watch(true);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this)
        {
            return;
        }

        c.Watch(false);
        if (IsDisposed)
        {
            colliders.Remove(c);
            c.world = null;
            c.attachedBody = null;
            c.staticBody = null;
            c.shapes.Clear();
            return;
        }

        // Detach clears attachedBody, so the owner is remembered first. It is rebuilt at once,
        // because Detach empties only the collider's own list while the simulated body still
        // carries the shapes.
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
        // An attached collider needs its whole compound rebuilt, while a static one just loses its
        // holder: Flush sees staticBody null and builds a fresh one.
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
        // Counts the current transform as already written, so that a body switched to dynamic is
        // not teleported by PrepareBodies for moves made before the switch.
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

        // Cleared before the work, so that a mark raised during the pass survives it. Detach
        // raises one when a collider leaves a body, and the next Flush then simply goes through
        // the list again.
        structureDirty = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var desired = FindBody(c);
            // After Detach the collider has neither owner nor holder, so the branches below can
            // treat a changed owner like a first attachment. An unchanged owner, or a static
            // collider that still has its holder, passes through untouched.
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

        // Bodies wait until all attachments are settled, so one that gains five colliders is
        // rebuilt once, not five times.
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].shapesDirty)
            {
                RebuildBody(bodies[i]);
            }
        }
    }

    /// <summary>
    /// Searches from the collider's own object upwards, so the nearest body wins. Bodies not
    /// registered with this world are passed over, and null means the collider is static.
    /// </summary>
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
        // The holder carries position and rotation, so the shapes sit at its origin unturned and a
        // move only has to place the holder. Scale is baked into the shapes, which is why Follow
        // discards the holder when the scale differs from builtScale.
        c.BuildShapes(c.shapes, Vector3.Zero, Quaternion.Identity, c.builtScale);
        for (var i = 0; i < c.shapes.Count; i++)
        {
            jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            shapeOwners[c.shapes[i].ShapeId] = c;
        }

        c.staticBody = jb;
        MarkStaticMoved(c);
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

        // Must come before BodyOrigin, whose result depends on the centre of mass.
        if (b.ExplicitCenterOfMass is null)
        {
            b.autoCenterOfMass = ComputeCentroid(b, position, inverse, scale);
        }

        var origin = BodyOrigin(b, position, rotation);
        var anySolid = false;
        // Colliders that add mass go in first, and mass and inertia are set from them alone at the
        // end of that pass. The rest follow with Preserve, so they leave both unchanged.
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
                // Shape offsets are measured from the centre of mass, not from the object's
                // position. With an unrotated object at (0,0,0), a centre at (0,1,0) and a
                // collider at (0,3,0), the offset is (0,2,0).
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
                    // With no shape to derive inertia from, the diagonal is set to Mass / 6, as
                    // for a uniform unit cube: a mass of 6 gives 1 on each axis.
                    var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass / 6f);
                    jb.SetMassInertia(inertia, b.Mass, false);
                }
            }
        }

        jb.Position = PhysicsMath.ToJitter(origin);
        jb.Orientation = PhysicsMath.ToJitter(rotation);
        // Marks this pose as known, so that PrepareBodies does not take it for an outside move and
        // teleport the body again.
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
            // Offsets here are taken from the object's position, because the centre of mass is
            // what is being worked out.
            c.BuildShapes(scratchShapes, Vector3.Transform(ct.Position - position, inverse),
                Quaternion.Normalize(inverse * ct.Rotation), ct.LossyScale);
            for (var s = 0; s < scratchShapes.Count; s++)
            {
                scratchShapes[s].CalculateMassInertia(out _, out var com, out var mass);
                // A mass of 1 at x = 0 and one of 3 at x = 4 sum to 12 over a total of 4, so the
                // centre is x = 3.
                sum += PhysicsMath.ToNumerics(com) * mass;
                total += mass;
            }
        }

        scratchShapes.Clear();
        // Without solid shapes, or with a NaN total, the centre falls back to the object's own
        // position.
        if (!(total > 0f))
        {
            return Vector3.Zero;
        }

        var centre = sum / total;
        // BodyOrigin multiplies by the scale again, so it is divided out here: 3 at a scale of 2
        // is stored as 1.5. A flattened axis yields 0 instead of a division by zero.
        return new Vector3(
            scale.X != 0f ? centre.X / scale.X : 0f,
            scale.Y != 0f ? centre.Y / scale.Y : 0f,
            scale.Z != 0f ? centre.Z / scale.Z : 0f);
    }
}
