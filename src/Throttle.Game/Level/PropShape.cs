namespace Throttle.Game.Level;

/// <summary>The simple solids a <see cref="LevelProp"/> can be.</summary>
public enum PropShape
{
    Box = 0,
    Cylinder = 1,
    Cone = 2,
    Sphere = 3,
    Wedge = 4,
}
