using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived and seconds it lives in all.</summary>
    public float Age;
    public float Lifetime;

    public float StartSize;
    public ColorF StartColor;

    /// <summary>Degrees about the view axis, and degrees per second.</summary>
    public float Rotation;
    public float RotationSpeed;

    public readonly float LifeFraction => Lifetime > 0f ? Math.Min(1f, Age / Lifetime) : 1f;
}
