namespace Throttle.Engine.Assets;

/// <summary>A rectangle of a texture in pixels, from its top-left corner.</summary>
public readonly record struct PictureRegion(int X, int Y, int Width, int Height);
