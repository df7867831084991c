using Throttle.Engine.Assets;
using Throttle.Game.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// The garage's pictures painted by code, white so that the image colour tints them: a star, a soft round
/// glow and a back chevron. Each is painted once per run with four samples per pixel for soft edges.
/// </summary>
public static class GaragePictures
{
    private const int Size = 96;

    private static readonly Dictionary<string, Picture> Cache = new();
    private static readonly Lock CacheLock = new();

    /// <summary>Alpha of a shape at a point in unit coordinates, (0, 0) at the top left.</summary>
    private delegate float Shape(float x, float y);

    public static Picture Star => Get("garage-star", StarShape);

    /// <summary>Full in the middle and fading to clear at the rim: the light behind the shown model.</summary>
    public static Picture Glow => Get("garage-glow", GlowShape);

    public static Picture Back => Get("garage-back", BackShape);

    /// <summary>A rounded square outline: the selection frame of a cell.</summary>
    public static Picture Frame => Get("garage-frame", FrameShape);

    private static Picture Get(string name, Shape shape)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(name, out var picture))
            {
                picture = Paint(name, shape);
                Cache[name] = picture;
            }

            return picture;
        }
    }

    private static Picture Paint(string name, Shape shape)
    {
        var rgba = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var a = 0f;
                for (var s = 0; s < 4; s++)
                {
                    a += shape((px + 0.25f + 0.5f * (s & 1)) / Size, (py + 0.25f + 0.5f * (s >> 1)) / Size);
                }

                var i = (py * Size + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Clamp(a / 4f * 255f, 0f, 255f);
            }
        }

        return new Picture(name, Size, Size, rgba);
    }

    private static float StarShape(float x, float y)
    {
        // A five-pointed star: inside when the point lies within the polygon of alternating outer and inner tips.
        var px = x - 0.5f;
        var py = 0.54f - y;
        var inside = false;
        const int tips = 10;
        for (int i = 0, j = tips - 1; i < tips; j = i++)
        {
            var (xi, yi) = Tip(i);
            var (xj, yj) = Tip(j);
            if ((yi > py) != (yj > py) && px < ((xj - xi) * (py - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside ? 1f : 0f;

        static (float X, float Y) Tip(int k)
        {
            var radius = k % 2 == 0 ? 0.48f : 0.2f;
            var angle = (MathF.PI / 2f) + (k * MathF.PI / 5f);
            return (radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
    }

    private static float GlowShape(float x, float y)
    {
        var d = MathF.Sqrt(((x - 0.5f) * (x - 0.5f)) + ((y - 0.5f) * (y - 0.5f))) * 2f;
        var t = Math.Clamp(1f - d, 0f, 1f);
        return t * t;
    }

    private static float FrameShape(float x, float y)
    {
        // Distance outside a rounded square (negative inside); the stroke is a band just inside its edge.
        const float half = 0.5f, radius = 0.14f, stroke = 0.045f;
        var qx = MathF.Abs(x - 0.5f) - (half - radius);
        var qy = MathF.Abs(y - 0.5f) - (half - radius);
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)))
            + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        return outside <= 0f && outside > -stroke ? 1f : 0f;
    }

    private static float BackShape(float x, float y)
    {
        // Two strokes meeting at a point on the left: distance to either segment under the stroke's half width.
        const float half = 0.07f;
        return HudPictures.SegmentDistance(x, y, 0.62f, 0.2f, 0.3f, 0.5f) < half || HudPictures.SegmentDistance(x, y, 0.3f, 0.5f, 0.62f, 0.8f) < half ? 1f : 0f;
    }
}
