namespace Throttle.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius, spreading by the cone angle around the transform's forward.</summary>
    Cone = 0,

    /// <summary>From inside a ball of the shape radius, flying outwards in every direction.</summary>
    Sphere = 1,
}
