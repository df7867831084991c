namespace Throttle.Engine.Rendering;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    /// <summary>None at <see cref="RenderSettings.FogStart"/>, full at <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear = 0,

    /// <summary>1 - e^(-density x distance).</summary>
    Exponential = 1,
}
