using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>
/// Pose and velocity sync between the components and the simulation: before a step bodies take outside
/// moves, pending forces, drag and constraints; after it dynamic bodies write their poses back.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float MaxKinematicSweep = 10f;

    internal void TeleportToTransform(PhysicsBody b)
    {
        if (b.body == null)
        {
            return;
        }

        var t = b.Transform;
        var rotation = t.Rotation;
        PlaceBody(b.body, BodyOrigin(b, t.Position, rotation), rotation);
        b.writtenVersion = t.Version;
    }

    /// <summary>
    /// Puts a simulated body at a pose. Each of the library's two pose setters refits the body's shapes in the
    /// broad phase and wakes what touches it (a microsecond or two in a level's tree), so only the part that
    /// changed is set; with neither changed the position is set anyway, for the refit and wake-up the move asked for.
    /// </summary>
    private static void PlaceBody(RigidBody body, Vector3 position, Quaternion rotation)
    {
        var turned = PhysicsMath.ToNumerics(body.Orientation) != rotation;
        if (!turned || PhysicsMath.ToNumerics(body.Position) != position)
        {
            body.Position = PhysicsMath.ToJitter(position);
        }

        if (turned)
        {
            body.Orientation = PhysicsMath.ToJitter(rotation);
        }
    }

    private static Vector3 BodyOrigin(PhysicsBody b, Vector3 position, Quaternion rotation) =>
        position + Vector3.Transform(b.CenterOfMassUnflushed * ScaleOf(b), rotation);

    /// <summary>
    /// The body object's lossy scale. Reading it from the transform recomputes the world matrix the body's own
    /// pose write left stale, so it is kept while the transform changes only by those writes.
    /// </summary>
    private static Vector3 ScaleOf(PhysicsBody b)
    {
        var t = b.Transform;
        if (b.scaleVersion != t.Version)
        {
            b.scale = t.LossyScale;
            b.scaleVersion = t.Version;
        }

        return b.scale;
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
                    WritePose(b, b.movePosition ?? t.Position, b.moveRotation ?? t.Rotation);
                    b.movePosition = null;
                    b.moveRotation = null;
                }

                var rotation = t.Rotation;
                var origin = BodyOrigin(b, t.Position, rotation);
                if (Vector3.DistanceSquared(PhysicsMath.ToNumerics(jb.Position), origin) > 1e-6f
                    || MathF.Abs(Quaternion.Dot(PhysicsMath.ToNumerics(jb.Orientation), rotation)) < 0.99999f)
                {
                    PlaceBody(jb, origin, rotation);
                }

                b.writtenVersion = t.Version;
                continue;
            }

            if (!jb.IsActive && b.writtenVersion == t.Version)
            {
                continue;
            }

            var q = PhysicsMath.ToNumerics(jb.Orientation);
            var p = PhysicsMath.ToNumerics(jb.Position) - Vector3.Transform(b.CenterOfMassUnflushed * ScaleOf(b), q);
            WritePose(b, p, q);
            b.writtenVersion = t.Version;
        }
    }

    /// <summary>
    /// Moves a body's object to where the simulation put it. The body's own colliders hear of the move but need
    /// no sync for it: their shapes travel with the body, and a move by game code still reaches them.
    /// </summary>
    private void WritePose(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var t = b.Transform;
        var scaleKnown = b.scaleVersion == t.Version;
        poseWriter = b;
        t.SetPositionAndRotation(position, rotation);
        poseWriter = null;
        if (scaleKnown)
        {
            b.scaleVersion = t.Version;
        }
    }
}
