/*
 * Rasterises simple shapes into a float RGB buffer and turns it into bytes at the end. Callers
 * speak in world metres; ToPixel converts to pixel space, where Polygon and Disc test pixel
 * centres and pass the covered ones to Blend. Box and Line reduce to a Polygon, or a Disc for a
 * line without length. Shapes land in call order, so a later one covers or tints an earlier one,
 * and Clear wipes whatever was drawn before it.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Authoring.Preview;

/// <summary>
/// A picture of the ground plane seen from above: world x to the right, world z up, at a fixed number of
/// pixels per metre. Shapes are given in world metres and blended over what is there.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Three floats per pixel in red, green, blue order, row by row from the top. Values are
    /// limited to 0..1 on export, not here.
    /// </summary>
    private readonly float[] pixels;
    private readonly Vector2 min;
    private readonly float scale;

    public Canvas(Vector2 worldMin, Vector2 worldMax, float pixelsPerMetre)
    {
        min = worldMin;
        scale = pixelsPerMetre;
        // Rounding up keeps a partly covered last column: 10.2 m at 4 pixels per metre is 40.8, so
        // 41 pixels. The floor of 1 keeps an empty or inverted extent from giving a zero or
        // negative size.
        Width = Math.Max(1, (int)MathF.Ceiling((worldMax.X - worldMin.X) * scale));
        Height = Math.Max(1, (int)MathF.Ceiling((worldMax.Y - worldMin.Y) * scale));
        pixels = new float[Width * Height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows count downwards while world z counts upwards, hence the subtraction. With min (0, 0),
    /// scale 4 and Height 40, world (2, 3) becomes pixel (8, 28).
    /// </summary>
    public Vector2 ToPixel(Vector2 world) => new((world.X - min.X) * scale, Height - (world.Y - min.Y) * scale);

    public void Clear(ColorF color)
    {
        for (var i = 0; i < Width * Height; i++)
        {
            pixels[i * 3] = color.R;
            pixels[i * 3 + 1] = color.G;
            pixels[i * 3 + 2] = color.B;
        }
    }

    /// <summary>Fills a convex polygon given in world metres (either winding).</summary>
    public void Polygon(ReadOnlySpan<Vector2> world, ColorF color)
    {
        // Lives on the stack, so keep the number of corners small.
        Span<Vector2> p = stackalloc Vector2[world.Length];
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < world.Length; i++)
        {
            p[i] = ToPixel(world[i]);
            lo = Vector2.Min(lo, p[i]);
            hi = Vector2.Max(hi, p[i]);
        }

        // Clipping the bounding box to the picture keeps Blend in range; a shape wholly outside
        // leaves an empty loop.
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(hi.X));
        var y0 = Math.Max(0, (int)MathF.Floor(lo.Y));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(hi.Y));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                var positive = false;
                var negative = false;
                for (var i = 0; i < p.Length; i++)
                {
                    var a = p[i];
                    var b = p[(i + 1) % p.Length];
                    // The sign tells on which side of edge ab the pixel centre lies. Inside a
                    // convex shape the signs agree, whichever way it winds.
                    var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                    positive |= cross > 0f;
                    negative |= cross < 0f;
                }

                // A centre exactly on an edge gives zero, which sets neither flag, so it is
                // painted. Two translucent shapes sharing that edge would both tint it.
                if (!(positive && negative))
                {
                    Blend(x, y, color);
                }
            }
        }
    }

    /// <summary>A rectangle of the given size (x across, y along) centred on a point and turned by a yaw in degrees.</summary>
    public void Box(Vector2 centre, Vector2 size, float yawDegrees, ColorF color)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        // Yaw turns +z towards +x; on the plan (x, z) the local axes are these.
        var across = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw)) * (size.X * 0.5f);
        // At yaw 90 along points to +x and across to -z, so the box's length runs left to right in
        // the picture.
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * (size.Y * 0.5f);
        Polygon([centre - across - along, centre + across - along, centre + across + along, centre - across + along], color);
    }

    public void Line(Vector2 a, Vector2 b, float width, ColorF color)
    {
        var d = b - a;
        // Normalising a zero vector would give NaN corners, so a line without length becomes a dot
        // of the same width.
        if (d.LengthSquared() < 1e-12f)
        {
            Disc(a, width * 0.5f, color);
            return;
        }

        var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        Polygon([a - side, b - side, b + side, a + side], color);
    }

    public void Disc(Vector2 centre, float radius, ColorF color)
    {
        var c = ToPixel(centre);
        // No pixel centre is nearer than 0.71 pixels in the worst case, so a minimum radius of 0.8
        // keeps tiny discs visible at low scales.
        var r = MathF.Max(radius * scale, 0.8f);
        var x0 = Math.Max(0, (int)MathF.Floor(c.X - r));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(c.X + r));
        var y0 = Math.Max(0, (int)MathF.Floor(c.Y - r));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(c.Y + r));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), c) <= r * r)
                {
                    Blend(x, y, color);
                }
            }
        }
    }

    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                rgba[i * 4 + k] = (byte)MathF.Round(Math.Clamp(pixels[i * 3 + k], 0f, 1f) * 255f);
            }

            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }

    /// <summary>
    /// Moves each channel towards the colour by its alpha: 0.2 towards 1 at alpha 0.5 gives 0.6.
    /// Callers must clip first, since an x past the right edge would land in the next row.
    /// </summary>
    private void Blend(int x, int y, ColorF color)
    {
        var i = (y * Width + x) * 3;
        var a = Math.Clamp(color.A, 0f, 1f);
        pixels[i] += (color.R - pixels[i]) * a;
        pixels[i + 1] += (color.G - pixels[i + 1]) * a;
        pixels[i + 2] += (color.B - pixels[i + 2]) * a;
    }
}
