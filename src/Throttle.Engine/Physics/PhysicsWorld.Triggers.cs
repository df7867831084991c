using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>Trigger overlaps: those the simulation reported, and those it could not see this step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> triggerQueries = new();
    private Dictionary<long, Pair> triggers = new();
    private Dictionary<long, Pair> previousTriggers = new();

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

        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsKinematic)
            {
                triggerQueries.AddRange(bodies[i].colliders);
            }
        }

        for (var i = 0; i < movedStatics.Count; i++)
        {
            var c = movedStatics[i];
            c.movedThisStep = false;
            if (c.world == this && c.IsTrigger && c.staticBody != null)
            {
                triggerQueries.Add(c);
            }
        }

        movedStatics.Clear();
        SortByRegistration(triggerQueries);
        for (var i = 0; i < triggerQueries.Count; i++)
        {
            var c = triggerQueries[i];
            QueryTriggerPartners(c, c.attachedBody is { IsKinematic: true });
        }

        triggerQueries.Clear();
        candidates.Clear();
    }

    /// <summary>
    /// Whether a kinematic or resting body has a shape whose bounds meet the box: the only partners a static
    /// trigger's query can find, so without one the query of the whole tree is skipped.
    /// </summary>
    private bool RestingBodyNear(in JBoundingBox box)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic && b.body!.IsActive)
            {
                continue;
            }

            for (var j = 0; j < b.colliders.Count; j++)
            {
                var shapes = b.colliders[j].shapes;
                for (var s = 0; s < shapes.Count; s++)
                {
                    if (!JBoundingBox.Disjoint(box, shapes[s].WorldBoundingBox))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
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
            if (!kinematic && !RestingBodyNear(shape.WorldBoundingBox))
            {
                continue;
            }

            candidates.Clear();
            world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape otherShape || otherShape == shape
                    || ColliderOf(otherShape) is not { } other || other == c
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
}
