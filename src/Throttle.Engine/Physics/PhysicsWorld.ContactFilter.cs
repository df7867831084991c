using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
            var a = owner.ColliderOf(shapeA);
            var b = owner.ColliderOf(shapeB);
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
            var b = owner.ColliderOf(body);
            var t = owner.ColliderOf(triangle);
            return b != null && t != null && !t.IsTrigger && !owner.Ignored(b.Owner.Layer, t.Owner.Layer);
        }
    }
}
