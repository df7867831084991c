namespace Throttle.Engine.Rendering;

/// <summary>Which way a trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Turned towards the camera: smoke, streaks.</summary>
    View = 0,

    /// <summary>Lying flat, facing up: skid marks on the road.</summary>
    Flat = 1,
}
