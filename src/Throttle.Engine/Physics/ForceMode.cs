namespace Throttle.Engine.Physics;

/// <summary>How a force or torque handed to a body turns into a change of velocity at the next step.</summary>
public enum ForceMode
{
    /// <summary>Velocity changes by F / mass * step.</summary>
    Force,

    /// <summary>Velocity changes by a * step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Velocity changes by J / mass at once.</summary>
    Impulse,

    /// <summary>Velocity changes by the given amount, whatever the mass.</summary>
    VelocityChange,
}
