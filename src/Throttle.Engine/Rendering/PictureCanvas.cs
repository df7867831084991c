using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// RGBA pixels painted by code. Shapes are given as inside-tests in unit coordinates (0..1 across,
/// y down) and sampled 4 x 4 times per pixel, so edges come out smooth.
/// </summary>
internal sealed class PictureCanvas
{
    private const int Samples = 4;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA floats, rows from the top.</summary>
    public float[] Pixels { get; }

    /// <summary>Paints color over the pixels where inside holds, blending by coverage and alpha.</summary>
    public void Fill(Func<float, float, bool> inside, ColorF color) => Fill(inside, (_, _) => color);

    public void Fill(Func<float, float, bool> inside, Func<float, float, ColorF> shade)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (inside((x + (sx + 0.5f) / Samples) / Width, (y + (sy + 0.5f) / Samples) / Height))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    var u = (x + 0.5f) / Width;
                    var v = (y + 0.5f) / Height;
                    Blend(x, y, shade(u, v), hits / (float)(Samples * Samples));
                }
            }
        }
    }

    /// <summary>Sets every pixel from a function of its centre in unit coordinates.</summary>
    public void Paint(Func<float, float, ColorF> shade)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, shade((x + 0.5f) / Width, (y + 0.5f) / Height));
            }
        }
    }

    public void Set(int x, int y, ColorF c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public Picture ToPicture(string name)
    {
        var bytes = new byte[Pixels.Length];
        for (var i = 0; i < Pixels.Length; i++)
        {
            bytes[i] = (byte)Scalar.RoundToInt(Scalar.Clamp01(Pixels[i]) * 255f);
        }

        return new Picture(name, Width, Height, bytes);
    }

    private void Blend(int x, int y, ColorF c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = Scalar.Clamp01(c.A * coverage);
        var below = Pixels[i + 3];
        var outA = a + below * (1f - a);
        if (outA <= 0f)
        {
            return;
        }

        Pixels[i] = (c.R * a + Pixels[i] * below * (1f - a)) / outA;
        Pixels[i + 1] = (c.G * a + Pixels[i + 1] * below * (1f - a)) / outA;
        Pixels[i + 2] = (c.B * a + Pixels[i + 2] * below * (1f - a)) / outA;
        Pixels[i + 3] = outA;
    }
}
