using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throttle.Bench;

/// <summary>
/// For the bare library side of the physics benchmarks: triggers (bodies tagged) make no contacts; the rest meet
/// the same mesh-edge smoothing the engine's world uses.
/// </summary>
internal sealed class RawTriggerFilter : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
        shapeA.RigidBody.Tag is null && shapeB.RigidBody.Tag is null &&
        edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
}
