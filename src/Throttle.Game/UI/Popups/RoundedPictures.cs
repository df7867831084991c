using Throttle.Engine.Assets;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// White rounded rectangles painted by code, tinted by the image colour that shows them. Made at the
/// element's aspect so the corners stay round when stretched; each shape is made once per run.
/// </summary>
internal static class RoundedPictures
{
    private static readonly Dictionary<(int Width, int Height, int Radius), Picture> Cache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>A picture of width x height pixels whose corners are quarter circles of the given radius.</summary>
    public static Picture Get(int width, int height, int radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        lock (CacheLock)
        {
            if (!Cache.TryGetValue((width, height, radius), out var picture))
            {
                picture = Paint(width, height, radius);
                Cache[(width, height, radius)] = picture;
            }

            return picture;
        }
    }

    private static Picture Paint(int width, int height, int radius)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance outside the rounded shape, measured from the pixel centre; one pixel of soft edge.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var qx = Math.Max(Math.Max(radius - px, px - (width - radius)), 0f);
                var qy = Math.Max(Math.Max(radius - py, py - (height - radius)), 0f);
                var outside = MathF.Sqrt(qx * qx + qy * qy) - radius;
                var coverage = Math.Clamp(0.5f - outside, 0f, 1f);
                var i = (y * width + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        return new Picture($"rounded-{width}x{height}-r{radius}", width, height, rgba);
    }
}
