using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Pictures made by code, so the game ships no binary art: tileable ground textures. The same
/// style and size always give the same pixels.
/// </summary>
public static class ProceduralPictures
{
    /// <summary>A seamless ground texture (it tiles without seams) of size x size pixels.</summary>
    public static Picture Ground(GroundStyle style, int size = 128)
    {
        if (size is < 8 or > 2048)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A ground texture is 8 to 2048 pixels wide.");
        }

        var (dark, light, grain) = style switch
        {
            GroundStyle.Grass => (new ColorF(0.26f, 0.45f, 0.19f), new ColorF(0.42f, 0.62f, 0.27f), 0.05f),
            GroundStyle.Asphalt => (new ColorF(0.24f, 0.25f, 0.27f), new ColorF(0.34f, 0.35f, 0.38f), 0.06f),
            GroundStyle.Sand => (new ColorF(0.80f, 0.68f, 0.46f), new ColorF(0.93f, 0.83f, 0.62f), 0.04f),
            GroundStyle.Concrete => (new ColorF(0.58f, 0.58f, 0.56f), new ColorF(0.70f, 0.70f, 0.68f), 0.04f),
            GroundStyle.Ice => (new ColorF(0.70f, 0.84f, 0.93f), new ColorF(0.90f, 0.96f, 1.00f), 0.02f),
            _ => throw new ArgumentOutOfRangeException(nameof(style), style, "Unknown ground style."),
        };

        var random = new RandomSource(1000 + (int)style);
        var lattice = new float[8 * 8];
        for (var i = 0; i < lattice.Length; i++)
        {
            lattice[i] = random.Value;
        }

        var canvas = new PictureCanvas(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                // Two octaves of value noise on a wrapping lattice keep the edges continuous.
                var n = 0.65f * Noise(lattice, 4, u * 4f, v * 4f) + 0.35f * Noise(lattice, 8, u * 8f, v * 8f);
                var speck = (random.Value - 0.5f) * 2f * grain;
                var c = ColorF.Lerp(dark, light, n) + new ColorF(speck, speck, speck, 0f);
                canvas.Set(x, y, c.WithAlpha(1f));
            }
        }

        return canvas.ToPicture($"Ground {style}");
    }

    /// <summary>Value noise over the 8 x 8 lattice, repeating every <paramref name="period"/> cells.</summary>
    private static float Noise(float[] lattice, int period, float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float At(int i, int j) => lattice[(((j % period) + period) % period) * 8 + (((i % period) + period) % period)];
        var top = Scalar.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var bottom = Scalar.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Scalar.Lerp(top, bottom, fy);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
