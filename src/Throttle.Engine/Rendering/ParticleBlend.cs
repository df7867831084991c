namespace Throttle.Engine.Rendering;

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covers by alpha: smoke, dust.</summary>
    Alpha = 0,

    /// <summary>Adds light: fire, sparks, fireworks.</summary>
    Additive = 1,
}
