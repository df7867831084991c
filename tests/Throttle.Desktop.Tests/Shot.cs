using System.Numerics;
using Raylib_cs;

namespace Throttle.Desktop.Tests;

/// <summary>A screenshot's pixels, with the canvas-to-window mapping of the game screen (half a pixel per unit).</summary>
internal sealed class Shot
{
    private const float Scale = 0.5f;
    private readonly (byte R, byte G, byte B)[] pixels;

    public unsafe Shot(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            Width = image.Width;
            Height = image.Height;
            pixels = new (byte, byte, byte)[Width * Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (colors[i].R, colors[i].G, colors[i].B);
            }

            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The window pixel of a point given from an anchor of the window (0..1, y up) in canvas units.</summary>
    public Vector2 At(Vector2 anchor, Vector2 offset) =>
        new(anchor.X * Width + offset.X * Scale, (1f - anchor.Y) * Height - offset.Y * Scale);

    public (byte R, byte G, byte B) this[int x, int y] => pixels[y * Width + x];

    /// <summary>Per-channel median of the square of the given half side around a window pixel.</summary>
    public (int R, int G, int B) Median(Vector2 centre, int half) => Median(centre, new Vector2(half, half));

    /// <summary>Per-channel median of a rectangle given in fractions of the image, y down.</summary>
    public (int R, int G, int B) MedianOfFraction(float x0, float x1, float y0, float y1) =>
        Median(new Vector2((x0 + x1) / 2f * Width, (y0 + y1) / 2f * Height),
            new Vector2(Math.Max(0.5f, (x1 - x0) / 2f * Width), Math.Max(0.5f, (y1 - y0) / 2f * Height)));

    /// <summary>How many different colours the picture holds.</summary>
    public int CountDistinct()
    {
        var seen = new HashSet<int>();
        foreach (var (r, g, b) in pixels)
        {
            seen.Add((r << 16) | (g << 8) | b);
        }

        return seen.Count;
    }

    /// <summary>Per-channel median of the rectangle of the given half sizes around a window pixel.</summary>
    public (int R, int G, int B) Median(Vector2 centre, Vector2 half)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        foreach (var (r, g, b) in Around(centre, half))
        {
            rs.Add(r);
            gs.Add(g);
            bs.Add(b);
        }

        rs.Sort();
        gs.Sort();
        bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    /// <summary>Pixels of the rectangle (half sizes in window pixels) whose colour passes the test.</summary>
    public int Count(Vector2 centre, Vector2 half, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        foreach (var pixel in Around(centre, half))
        {
            count += test(pixel) ? 1 : 0;
        }

        return count;
    }

    public int CountWhite(Vector2 centre, Vector2 half)
    {
        var count = 0;
        foreach (var (r, g, b) in Around(centre, half))
        {
            count += r > 215 && g > 215 && b > 215 ? 1 : 0;
        }

        return count;
    }

    private IEnumerable<(byte R, byte G, byte B)> Around(Vector2 centre, Vector2 half)
    {
        var x0 = Math.Clamp((int)(centre.X - half.X), 0, Width - 1);
        var x1 = Math.Clamp((int)(centre.X + half.X), x0 + 1, Width);
        var y0 = Math.Clamp((int)(centre.Y - half.Y), 0, Height - 1);
        var y1 = Math.Clamp((int)(centre.Y + half.Y), y0 + 1, Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return pixels[y * Width + x];
            }
        }
    }
}
