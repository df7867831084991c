/*
 * Answers ray casts and lists wireframes from the colliders of the world. Both entry points call
 * Flush first, so pending attachments and rebuilds are applied before anything is read. Raycast
 * leaves its mask and trigger choice in two fields, from which AcceptRayCandidate judges each
 * candidate, so two casts on one world must not overlap in time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Throttle.Engine.Physics;

/// <summary>Ray casts and debug shapes: questions asked of the world between steps.</summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int rayMask;
    private bool rayHitsTriggers;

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
        // The negated comparisons also reject NaN, which fails every ordering test; an infinite
        // direction is caught by the last check.
        if (!(length > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(length))
        {
            return false;
        }

        // With a unit direction lambda is a plain distance: a direction of (0,0,5) and a hit at
        // lambda 3 give a point 3 units away, not 15.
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

    /// <summary>
    /// Mask 5 accepts layers 0 and 2. Layer 31 lands on the sign bit, so the test is for non-zero,
    /// not for positive.
    /// </summary>
    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && shapeOwners.TryGetValue(shape.ShapeId, out var c)
        && (rayHitsTriggers || !c.IsTrigger)
        && (rayMask & (1 << c.Owner.Layer)) != 0;
}
