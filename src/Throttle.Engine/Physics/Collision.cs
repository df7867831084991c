using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// A contact as seen from one side: everything here describes the other side. The physics keeps one such
/// report per side of a contact while the contact lasts and hands it out again when the contact ends (then
/// with the values of the contact's last step); afterwards it may describe another contact, so a handler
/// copies what it keeps beyond that.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
        Collider = null!;
        ThisCollider = null!;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>Our own collider that touched.</summary>
    public Collider ThisCollider { get; private set; }

    /// <summary>The object the other collider sits on.</summary>
    public SceneObject Owner => Collider.Owner;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>Our velocity minus the other's, at the time the contact was reported.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Contact normal in world space, pointing from the other side towards us.</summary>
    public Vector3 Normal { get; private set; }

    internal Collision Describe(Collider collider, Collider thisCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
        return this;
    }
}
