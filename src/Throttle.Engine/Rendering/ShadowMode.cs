namespace Throttle.Engine.Rendering;

/// <summary>Whether a renderer leaves a ground shadow, and whether it is itself visible.</summary>
public enum ShadowMode
{
    Off = 0,
    On = 1,

    /// <summary>Invisible, but leaves its shadow: a cheap stand-in box for a detailed model.</summary>
    ShadowsOnly = 2,
}
