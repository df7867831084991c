using System.Numerics;

namespace Throttle.Engine.Physics;

/// <summary>
/// Follows colliders that game code moved: static holders are placed anew, compounds rebuilt. Colliders
/// hear of their transform's (and a mesh collider of its mesh's) changes and queue themselves, so a step
/// looks only at the colliders that changed since the last one; one that stays put costs nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<Collider> ByRegistration = static (a, b) => a.id.CompareTo(b.id);

    private readonly List<Collider> changedColliders = new();
    private readonly List<Collider> movedStatics = new();

    /// <summary>The body whose pose the step is writing back, while it does.</summary>
    private PhysicsBody? poseWriter;

    internal void QueueSync(Collider c)
    {
        if (!c.syncQueued && (poseWriter == null || c.attachedBody != poseWriter))
        {
            c.syncQueued = true;
            changedColliders.Add(c);
        }
    }

    /// <summary>Syncs the colliders that changed since the last step, in the order they joined the world.</summary>
    private void TrackColliderMoves()
    {
        if (changedColliders.Count == 0)
        {
            return;
        }

        SortByRegistration(changedColliders);
        for (var i = 0; i < changedColliders.Count; i++)
        {
            var c = changedColliders[i];
            c.syncQueued = false;
            if (c.world == this)
            {
                Follow(c);
            }
        }

        changedColliders.Clear();
    }

    /// <summary>Puts colliders in the order they joined the world (that of the world's list), cheaply when they already are.</summary>
    private static void SortByRegistration(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (list[i - 1].id > list[i].id)
            {
                list.Sort(ByRegistration);
                return;
            }
        }
    }

    /// <summary>Notes a static holder built or moved, for the trigger pass to look around it.</summary>
    private void MarkStaticMoved(Collider c)
    {
        if (!c.movedThisStep)
        {
            c.movedThisStep = true;
            movedStatics.Add(c);
        }
    }

    private void Follow(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            mesh.RefreshFromMesh();
        }

        var t = c.Transform;
        var version = t.Version;
        if (version == c.seenVersion)
        {
            return;
        }

        c.seenVersion = version;
        if (c.attachedBody is { } owner && c.Owner == owner.Owner && version == owner.writtenVersion)
        {
            // Only the physics itself moved this collider's object.
            return;
        }

        if (c.staticBody != null)
        {
            if (FindBody(c) != null || Vector3.DistanceSquared(t.LossyScale, c.builtScale) > 1e-10f)
            {
                RemoveStatic(c);
                structureDirty = true;
                return;
            }

            var holder = c.staticBody;
            var position = t.Position;
            if (!c.IsTrigger)
            {
                PlaceBody(holder, position, t.Rotation);
            }
            else
            {
                // A static trigger touches nothing (no contacts to drop, no bodies to wake), so a move that
                // leaves its shapes in place, a centred sphere spun like a coin, has nothing to tell the
                // simulation; the trigger pass still looks around it as around any moved trigger.
                var rotation = c.SameWhenTurned ? PhysicsMath.ToNumerics(holder.Orientation) : t.Rotation;
                if (PhysicsMath.ToNumerics(holder.Position) != position || PhysicsMath.ToNumerics(holder.Orientation) != rotation)
                {
                    PlaceBody(holder, position, rotation);
                }
            }

            MarkStaticMoved(c);
        }
        else if (c.attachedBody is { } body)
        {
            // A collider on the body's own object can only change owner through the body leaving, which
            // marks the structure dirty by itself; one further down may have been re-parented.
            if (c.Owner != body.Owner && FindBody(c) != body)
            {
                structureDirty = true;
                return;
            }

            if (Vector3.DistanceSquared(t.LossyScale, c.builtScale) > 1e-10f)
            {
                body.shapesDirty = true;
                structureDirty = true;
                return;
            }

            if (c.Owner == body.Owner)
            {
                return;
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
