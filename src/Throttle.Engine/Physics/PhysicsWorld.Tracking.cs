using System.Numerics;

namespace Throttle.Engine.Physics;

/// <summary>Follows colliders that game code moved: static holders are placed anew, compounds rebuilt.</summary>
public sealed partial class PhysicsWorld
{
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
}
