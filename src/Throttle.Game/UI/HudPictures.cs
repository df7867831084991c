using Throttle.Engine.Assets;

namespace Throttle.Game.UI;

/// <summary>
/// The game screen's icons painted by code: coin, key, shield, gear, car, level marker and ring. Each is a
/// square picture painted once per run, four samples per pixel for soft edges; shapes are described in
/// unit coordinates with (0, 0) at the top left. The painter and its cache serve the other painted pictures too,
/// each under its own name and at its own size if it needs more pixels.
/// </summary>
public static class HudPictures
{
    private const int Size = 128;

    private static readonly Dictionary<string, Picture> Cache = new();
    private static readonly Lock CacheLock = new();

    internal delegate Rgba Shape(float x, float y);

    public static Picture Coin => Get("hud-coin", CoinShape);

    public static Picture Key => Get("hud-key", KeyShape);

    public static Picture Shield => Get("hud-shield", ShieldShape);

    public static Picture Gear => Get("hud-gear", GearShape);

    public static Picture Car => Get("hud-car", CarShape);

    /// <summary>A white disc with a soft darker rim; the image colour tints it.</summary>
    public static Picture Marker => Get("hud-marker", MarkerShape);

    /// <summary>A ring, as the reward places look from above.</summary>
    public static Picture Ring => Get("hud-ring", RingShape);

    /// <summary>A white play triangle on a clear ground: the sign of a control that starts a rewarded video.</summary>
    public static Picture Play => Get("hud-play", PlayShape);

    /// <summary>
    /// Clear in the middle and red towards the edges, strongest in the corners: the time-attack level's frame,
    /// stretched over the whole screen so the road in the middle keeps its own colours.
    /// </summary>
    public static Picture Vignette => Get("hud-vignette", VignetteShape);

    /// <summary>The picture painted under <paramref name="name"/>, <paramref name="size"/> pixels square; painted on first use.</summary>
    internal static Picture Get(string name, Shape shape, int size = Size)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(name, out var picture))
            {
                picture = Paint(name, shape, size);
                Cache[name] = picture;
            }

            return picture;
        }
    }

    private static Picture Paint(string name, Shape shape, int size)
    {
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var s = 0; s < 4; s++)
                {
                    var x = (px + 0.25f + 0.5f * (s & 1)) / size;
                    var y = (py + 0.25f + 0.5f * (s >> 1)) / size;
                    var c = shape(x, y);
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }

                var i = (py * size + px) * 4;
                if (a > 0f)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }

                rgba[i + 3] = ToByte(a / 4f);
            }
        }

        return new Picture(name, size, size, rgba);
    }

    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    internal static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    internal static bool InBox(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>Distance from the point to the nearest point of the segment from (ax, ay) to (bx, by).</summary>
    internal static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        var cx = ax + (t * dx) - x;
        var cy = ay + (t * dy) - y;
        return MathF.Sqrt((cx * cx) + (cy * cy));
    }

    private static Rgba CoinShape(float x, float y)
    {
        var d = Distance(x, y, 0.5f, 0.5f);
        if (d > 0.47f)
        {
            return Rgba.Clear;
        }

        if (d > 0.40f)
        {
            return new Rgba(0.85f, 0.55f, 0.10f);
        }

        if (d > 0.30f && d < 0.34f)
        {
            return new Rgba(0.93f, 0.66f, 0.14f);
        }

        // A light sheen on the upper left.
        var sheen = Distance(x, y, 0.38f, 0.36f) < 0.12f ? 0.08f : 0f;
        return new Rgba(1f, 0.80f + sheen, 0.22f + sheen);
    }

    private static Rgba KeyShape(float x, float y)
    {
        var gold = new Rgba(1f, 0.78f, 0.18f);
        var edge = new Rgba(0.80f, 0.52f, 0.08f);
        var ring = Distance(x, y, 0.28f, 0.5f);
        if (ring <= 0.22f && ring >= 0.10f)
        {
            return ring > 0.19f || ring < 0.13f ? edge : gold;
        }

        if (InBox(x, y, 0.46f, 0.44f, 0.94f, 0.56f))
        {
            return y < 0.46f || y > 0.54f ? edge : gold;
        }

        if (InBox(x, y, 0.72f, 0.56f, 0.80f, 0.72f) || InBox(x, y, 0.85f, 0.56f, 0.93f, 0.68f))
        {
            return edge;
        }

        return Rgba.Clear;
    }

    private static Rgba ShieldShape(float x, float y)
    {
        var halfWidth = ShieldHalfWidth(y, 0.40f, 0.10f, 0.92f);
        if (halfWidth <= 0f || MathF.Abs(x - 0.5f) > halfWidth)
        {
            return Rgba.Clear;
        }

        var inner = ShieldHalfWidth(y, 0.31f, 0.18f, 0.82f);
        if (inner <= 0f || MathF.Abs(x - 0.5f) > inner)
        {
            return new Rgba(0.10f, 0.36f, 0.72f);
        }

        return x < 0.5f ? new Rgba(0.40f, 0.76f, 1f) : new Rgba(0.26f, 0.62f, 0.95f);
    }

    // Straight sides down to the middle, then a rounded point at the bottom.
    private static float ShieldHalfWidth(float y, float width, float top, float bottom)
    {
        if (y < top || y > bottom)
        {
            return 0f;
        }

        var middle = top + (bottom - top) * 0.45f;
        if (y <= middle)
        {
            return width;
        }

        var t = (y - middle) / (bottom - middle);
        return width * MathF.Sqrt(Math.Max(0f, 1f - t * t));
    }

    private static Rgba GearShape(float x, float y)
    {
        var d = Distance(x, y, 0.5f, 0.5f);
        var angle = MathF.Atan2(y - 0.5f, x - 0.5f);
        var tooth = MathF.Cos(angle * 8f) > 0.25f;
        var outer = tooth ? 0.46f : 0.36f;
        if (d > outer || d < 0.14f)
        {
            return Rgba.Clear;
        }

        return new Rgba(1f, 1f, 1f);
    }

    private static Rgba CarShape(float x, float y)
    {
        var white = new Rgba(1f, 1f, 1f);
        var wheel = Math.Min(Distance(x, y, 0.28f, 0.70f), Distance(x, y, 0.72f, 0.70f));
        if (wheel <= 0.12f)
        {
            return wheel < 0.05f ? Rgba.Clear : white;
        }

        if (InBox(x, y, 0.08f, 0.46f, 0.92f, 0.66f))
        {
            return white;
        }

        // The cabin narrows towards its roof.
        if (y >= 0.26f && y < 0.46f)
        {
            var t = (y - 0.26f) / 0.20f;
            var left = 0.32f - 0.10f * t;
            var right = 0.68f + 0.08f * t;
            if (x >= left && x <= right)
            {
                return MathF.Abs(x - 0.5f) < 0.03f ? Rgba.Clear : white;
            }
        }

        return Rgba.Clear;
    }

    private static Rgba MarkerShape(float x, float y)
    {
        var d = Distance(x, y, 0.5f, 0.5f);
        if (d > 0.48f)
        {
            return Rgba.Clear;
        }

        return d > 0.41f ? new Rgba(0.78f, 0.78f, 0.78f) : new Rgba(1f, 1f, 1f);
    }

    private static Rgba RingShape(float x, float y)
    {
        var d = Distance(x, y, 0.5f, 0.5f);
        return d <= 0.46f && d >= 0.32f ? new Rgba(1f, 0.85f, 0.25f) : Rgba.Clear;
    }

    private static Rgba PlayShape(float x, float y)
    {
        // A triangle pointing right, its centre of area on the picture's centre, with rounded-looking soft sides.
        const float left = 0.26f, right = 0.82f, top = 0.18f, bottom = 0.82f;
        if (x < left || x > right)
        {
            return Rgba.Clear;
        }

        var half = (bottom - top) * 0.5f * (right - x) / (right - left);
        return MathF.Abs(y - 0.5f) <= half ? new Rgba(1f, 1f, 1f) : Rgba.Clear;
    }

    private static Rgba VignetteShape(float x, float y)
    {
        // A rounded-square distance from the centre: 1 at the middle of each edge, a little more in the corners.
        var dx = MathF.Abs(2f * x - 1f);
        var dy = MathF.Abs(2f * y - 1f);
        var r = MathF.Pow((dx * dx * dx * dx) + (dy * dy * dy * dy), 0.25f);
        var t = Math.Clamp((r - 0.82f) / 0.26f, 0f, 1f);
        var a = t * t * (3f - (2f * t));
        return new Rgba(0.85f, 0.05f, 0.02f, 0.6f * a);
    }

    internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
    {
        public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);
    }
}
