using System.Numerics;

namespace Throttle.Engine.Physics;

/// <summary>The nearest collider a ray met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly PhysicsBody? Body => Collider?.AttachedBody;
}
