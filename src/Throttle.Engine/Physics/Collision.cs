using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>A contact as seen from one side: everything here describes the other side.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>Our own collider that touched.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The object the other collider sits on.</summary>
    public SceneObject Owner => Collider.Owner;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>Our velocity minus the other's, at the time the contact was reported.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal in world space, pointing from the other side towards us.</summary>
    public Vector3 Normal { get; }
}
