/*
 * Turns the contacts held by simulated bodies into pairs of colliders and tells handlers what
 * changed since the previous step. GatherCollisions swaps the current and previous sets, then
 * fills the current one from each body's arbiters. Dispatch compares both sets, and the matching
 * trigger sets, by pair key, queues the differences as events and delivers them to both sides.
 * Gathering twice without a dispatch between would lose changes, because the older set is cleared.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// Solid contacts read from the simulation after each step, and the delivery of every contact and trigger
/// report begun, lasting and ended to the handlers on the objects involved.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Arbiter> arbitersToRemove = new();
    /// <summary>
    /// Filled completely before the first handler runs, so no pair dictionary is being enumerated
    /// while handlers execute.
    /// </summary>
    private readonly List<ContactEvent> events = new();
    /// <summary>
    /// Reports made when a contact begins stay here under its pair key, so the same two objects
    /// serve its end.
    /// </summary>
    private readonly Dictionary<long, (Collision SeenByA, Collision SeenByB)> liveReports = new();
    /// <summary>
    /// Reports go back here after an exit is delivered and may be handed out again for a different
    /// pair, so a handler should not rely on one it kept.
    /// </summary>
    private readonly Stack<Collision> spareReports = new();
    private Dictionary<long, Pair> collisions = new();
    private Dictionary<long, Pair> previousCollisions = new();

    /// <summary>
    /// Lasting contacts have a kind for triggers only; a continuing solid collision queues nothing.
    /// </summary>
    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>
    /// The smaller id goes in the high 32 bits, so the order of arguments does not matter: ids 3
    /// and 7 give 3 * 2^32 + 7 either way.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>The collider a shape was built from.</summary>
    private Collider? ColliderOf(RigidBodyShape shape) =>
        SoleCollider(shape.RigidBody) ?? OwnerOf(shape.ShapeId);

    /// <summary>The collider behind every shape of a simulated body (a static holder, a body of one collider), or null.</summary>
    private static Collider? SoleCollider(RigidBody? body) => body?.Tag switch
    {
        Collider c => c,
        PhysicsBody { colliders.Count: 1 } b => b.colliders[0],
        _ => null,
    };

    private void GatherCollisions()
    {
        (previousCollisions, collisions) = (collisions, previousCollisions);
        // After the swap this holds the pairs from two gathers ago, while previousCollisions holds
        // the last ones.
        collisions.Clear();
        arbitersToRemove.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body!;
            foreach (var arbiter in jb.Contacts)
            {
                var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
                // An arbiter between two physics bodies is listed by both, so only the visit from
                // Body1 handles it. One with a static holder is taken whichever side the body is
                // on.
                if (other.Tag is PhysicsBody && arbiter.Body1 != jb)
                {
                    continue;
                }

                // A contact counts while it is valid or was used by the last solve: a body sliding over a surface
                // breaks its contacts as it moves within the step, and they are made again at the next one.
                ref var data = ref arbiter.Handle.Data;
                // Shifting folds the last solve's four bits onto the current four, so 0x20 counts
                // as 0x02, the second contact.
                var mask = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (mask == 0)
                {
                    continue;
                }

                // A holder of one collider answers without looking its shape up (the key's first shape is Body1's);
                // every shape of such a holder is listed under that collider, so either way gives the same one.
                var c1 = SoleCollider(arbiter.Body1) ?? OwnerOf(data.Key.Key1);
                var c2 = SoleCollider(arbiter.Body2) ?? OwnerOf(data.Key.Key2);

                if (c1 == null || c2 == null || c1.IsTrigger || c2.IsTrigger)
                {
                    continue;
                }

                // Removal waits until the loops are done, because it would change the contact set
                // being enumerated.
                if (Ignored(c1.Owner.Layer, c2.Owner.Layer))
                {
                    arbitersToRemove.Add(arbiter);
                    continue;
                }

                // The offset and normal read below are relative to Body1, so c1 has to be the
                // collider on that body.
                if (BodyOf(c1) != arbiter.Body1)
                {
                    (c1, c2) = (c2, c1);
                }

                var key = PairKey(c1, c2);
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(collisions, key, out var known);
                // A mesh has one shape per triangle, so a pair of colliders can share several
                // arbiters; the first one found supplies the point and normal.
                if (known)
                {
                    continue;
                }

                // The lowest usable contact is read: a mask of 0b1100 picks Contact2. The mask is
                // not zero here, so the last branch means Contact3.
                var offset = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.RelativePosition1
                    : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.RelativePosition1
                    : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.RelativePosition1 : data.Contact3.RelativePosition1;
                var contactNormal = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.Normal
                    : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.Normal
                    : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.Normal : data.Contact3.Normal;
                var point = PhysicsMath.ToNumerics(arbiter.Body1.Position + offset);
                // Reported from c1's side: pointing from the other collider towards c1.
                var normal = -PhysicsMath.ToNumerics(contactNormal);
                // The solver has already altered the current velocities, so the speed of the
                // impact comes from those saved before the step.
                var relative = PreStepVelocity(c1) - PreStepVelocity(c2);
                slot = new Pair(c1, c2, point, normal, relative);
            }
        }

        for (var i = 0; i < arbitersToRemove.Count; i++)
        {
            world.Remove(arbitersToRemove[i]);
        }

        arbitersToRemove.Clear();
    }

    /// <summary>
    /// A collider without a body counts as standing still.
    /// </summary>
    private static Vector3 PreStepVelocity(Collider c) => c.attachedBody?.preStepVelocity ?? Vector3.Zero;

    private static RigidBody? BodyOf(Collider c) => c.attachedBody?.body ?? c.staticBody;

    /// <summary>
    /// Ended pairs are queued before lasting and new ones, so handlers hear every exit of the step
    /// first.
    /// </summary>
    private void Dispatch()
    {
        events.Clear();
        foreach (var (key, pair) in previousTriggers)
        {
            if (!triggers.ContainsKey(key))
            {
                events.Add(new ContactEvent(EventKind.TriggerExit, key, pair));
            }
        }

        foreach (var (key, pair) in previousCollisions)
        {
            if (!collisions.ContainsKey(key))
            {
                // The pair comes from the previous set, so an exit reports the point, normal and
                // velocity of the last step it touched.
                events.Add(new ContactEvent(EventKind.CollisionExit, key, pair));
            }
        }

        foreach (var (key, pair) in triggers)
        {
            events.Add(new ContactEvent(previousTriggers.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter, key, pair));
        }

        foreach (var (key, pair) in collisions)
        {
            if (!previousCollisions.ContainsKey(key))
            {
                events.Add(new ContactEvent(EventKind.CollisionEnter, key, pair));
            }
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = e.Pair.A;
            var b = e.Pair.B;
            if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
            {
                var ending = e.Kind == EventKind.CollisionExit;
                var (seenByA, seenByB) = ReportsFor(e.Key, ending);
                var p = e.Pair;
                // Each side gets its own view: if A sees the normal (0, 1, 0), B sees (0, -1, 0),
                // with the relative velocity negated too.
                Deliver(e.Kind, a, b, seenByA.Describe(b, a, p.RelativeVelocity, p.Point, p.Normal));
                Deliver(e.Kind, b, a, seenByB.Describe(a, b, -p.RelativeVelocity, p.Point, -p.Normal));
                // Recycled only after both deliveries, since the handlers read these objects.
                if (ending)
                {
                    spareReports.Push(seenByA);
                    spareReports.Push(seenByB);
                }
            }
            else
            {
                Deliver(e.Kind, a, b, null);
                Deliver(e.Kind, b, a, null);
            }
        }

        events.Clear();
    }

    /// <summary>The two sides' reports of a contact: new ones when it begins, its own when it ends.</summary>
    private (Collision SeenByA, Collision SeenByB) ReportsFor(long key, bool ending)
    {
        // An ending contact with no stored reports falls through to a pair of spare ones, which is
        // not stored.
        if (ending && liveReports.Remove(key, out var kept))
        {
            return kept;
        }

        var made = (Spare(), Spare());
        if (!ending)
        {
            liveReports[key] = made;
        }

        return made;
    }

    private Collision Spare() => spareReports.Count > 0 ? spareReports.Pop() : new Collision();

    private void Deliver(EventKind kind, Collider self, Collider other, Collision? collision)
    {
        // A collider that left the world (disabled, deactivated, destroyed) neither hears nor is heard of.
        if (!self.InPhysicsWorld || !other.InPhysicsWorld)
        {
            return;
        }

        var first = self.Owner;
        DeliverTo(first, kind, other, collision);
        var bodyObject = self.attachedBody?.Owner;
        // A collider on a child object is also reported to its body's object; the comparison
        // prevents telling one object twice.
        if (bodyObject != null && bodyObject != first)
        {
            DeliverTo(bodyObject, kind, other, collision);
        }
    }

    private void DeliverTo(SceneObject target, EventKind kind, Collider other, Collision? collision)
    {
        var components = target.Components;
        var count = components.Count;
        // The count is taken first so components added by a handler miss this event; the second
        // bound covers removals.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            // Checked again for each component, because an earlier handler may have destroyed it,
            // deactivated the object or removed the other collider.
            if (!component.IsAlive || !target.ActiveInHierarchy || !other.InPhysicsWorld)
            {
                continue;
            }

            // A handler that throws is logged, and the remaining components still get the event.
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter when component is ITriggerHandler h:
                        h.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit when component is ITriggerHandler h:
                        h.OnTriggerExit(other);
                        break;
                    case EventKind.TriggerStay when component is ITriggerStayHandler h:
                        h.OnTriggerStay(other);
                        break;
                    case EventKind.CollisionEnter when component is ICollisionHandler h:
                        h.OnCollisionEnter(collision!);
                        break;
                    case EventKind.CollisionExit when component is ICollisionHandler h:
                        h.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{component.GetType().Name} on '{target.Name}' failed in {kind}.", e);
            }
        }
    }

    /// <summary>
    /// Normal points towards A and RelativeVelocity is A's minus B's; for solid contacts A is on
    /// the arbiter's Body1, not necessarily the lower id.
    /// </summary>
    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct ContactEvent(EventKind Kind, long Key, Pair Pair);
}
