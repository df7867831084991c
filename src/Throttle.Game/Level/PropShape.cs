namespace Throttle.Game.Level;

/// <summary>The solids a <see cref="LevelProp"/> can be.</summary>
public enum PropShape
{
    Box = 0,
    Cylinder = 1,
    Cone = 2,
    Sphere = 3,
    Wedge = 4,

    /// <summary>A gold coin on its edge, faces across y; never static, it spins.</summary>
    Coin = 5,

    /// <summary>A painted double chevron on the road pointing along +z (x across, z along, y unused).</summary>
    Arrow = 6,

    /// <summary>A faceted rock inside the ball of diameter x.</summary>
    Rock = 7,

    /// <summary>A fir of stacked cones in the box of the size.</summary>
    Pine = 8,

    /// <summary>A block of ice in the box of the size: a stepped chunk with a cap of snow; solid like a box.</summary>
    IceBlock = 9,
}
