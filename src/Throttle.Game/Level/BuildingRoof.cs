namespace Throttle.Game.Level;

/// <summary>The roof kinds of a <see cref="Building"/>.</summary>
public enum BuildingRoof
{
    /// <summary>Flat with rooftop machinery, a tank or an antenna.</summary>
    Flat = 0,

    /// <summary>Pitched, tiled, its ridge along the longer side.</summary>
    Gabled = 1,

    /// <summary>A set-back glazed top storey.</summary>
    Terrace = 2,
}
