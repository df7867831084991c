namespace Throttle.Engine.Assets;

/// <summary>
/// A named picture: a region of a texture. The engine knows its name and size; its pixels come
/// from code (<see cref="Rgba"/>) or a PNG file (<see cref="SourceFile"/>) and are uploaded by the
/// drawing backend, which keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Picture '{name}' needs a positive size, not {width}x{height}.");
        }

        if (rgba != null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Picture '{name}' expects {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Region = new PictureRegion(0, 0, width, height);
    }

    public string Name { get; }

    /// <summary>Size of the whole texture in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels made by code, rows from the top, 4 bytes per pixel; null when loaded from a file.</summary>
    public byte[]? Rgba { get; }

    /// <summary>A PNG file to load the pixels from, when they were not made by code.</summary>
    public string? SourceFile { get; init; }

    /// <summary>The part of the texture this picture shows, in pixels from the top-left corner.</summary>
    public PictureRegion Region { get; init; }

    /// <summary>Whatever the drawing backend keeps for the uploaded texture.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Bumped when code changes <see cref="Rgba"/> so the backend uploads it again.</summary>
    public int PixelsVersion { get; private set; }

    public void MarkPixelsChanged() => PixelsVersion++;

    public override string ToString() => $"{Name} ({Region.Width}x{Region.Height})";
}
