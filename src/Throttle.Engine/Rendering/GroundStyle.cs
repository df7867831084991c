namespace Throttle.Engine.Rendering;

/// <summary>The looks of ground texture that <see cref="ProceduralPictures.Ground"/> can make.</summary>
public enum GroundStyle
{
    Grass = 0,
    Asphalt = 1,
    Sand = 2,
    Concrete = 3,
    Ice = 4,
}
