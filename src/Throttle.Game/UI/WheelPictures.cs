using Throttle.Engine.Assets;
using Rgba = Throttle.Game.UI.HudPictures.Rgba;

namespace Throttle.Game.UI;

/// <summary>
/// The car-container wheel's pictures painted by code: the closed container, the key card on its lid, the
/// strip's pointer, a star and a soft glow. They go through the <see cref="HudPictures"/> painter, so each is
/// painted once per run at four samples per pixel; shapes are in unit coordinates with (0, 0) at the top left.
/// </summary>
public static class WheelPictures
{
    /// <summary>A riveted steel crate seen from the front, with a gold band and a dark keyhole slot.</summary>
    public static Picture Container => HudPictures.Get("wheel-container", ContainerShape);

    /// <summary>A gold card with three key slots: where the keys fly in.</summary>
    public static Picture Card => HudPictures.Get("wheel-card", CardShape);

    /// <summary>A downward pointer with a dark rim.</summary>
    public static Picture Pointer => HudPictures.Get("wheel-pointer", PointerShape);

    /// <summary>A white five-pointed star; the image colour tints it.</summary>
    public static Picture Star => HudPictures.Get("wheel-star", StarShape);

    /// <summary>A white disc fading to clear at its rim; the image colour tints it.</summary>
    public static Picture Glow => HudPictures.Get("wheel-glow", GlowShape);

    private static Rgba ContainerShape(float x, float y)
    {
        if (!HudPictures.InBox(x, y, 0.04f, 0.12f, 0.96f, 0.92f))
        {
            return Rgba.Clear;
        }

        var rim = new Rgba(0.12f, 0.16f, 0.24f);
        if (!HudPictures.InBox(x, y, 0.07f, 0.15f, 0.93f, 0.89f))
        {
            return rim;
        }

        // The lid, a little lighter, and the seam under it.
        if (y < 0.36f)
        {
            return MathF.Abs(y - 0.345f) < 0.012f ? rim : new Rgba(0.36f, 0.46f, 0.62f);
        }

        // Rivets in the four corners of the body.
        foreach (var (cx, cy) in new[] { (0.13f, 0.43f), (0.87f, 0.43f), (0.13f, 0.82f), (0.87f, 0.82f) })
        {
            if (HudPictures.Distance(x, y, cx, cy) < 0.025f)
            {
                return new Rgba(0.78f, 0.82f, 0.88f);
            }
        }

        // A gold band down the middle with the keyhole.
        if (MathF.Abs(x - 0.5f) < 0.11f)
        {
            var hole = HudPictures.Distance(x, y, 0.5f, 0.55f) < 0.04f || HudPictures.InBox(x, y, 0.485f, 0.55f, 0.515f, 0.66f);
            return hole ? rim : new Rgba(1f, 0.78f, 0.2f);
        }

        // Vertical planks.
        var plank = (int)(x * 10f) % 2 == 0 ? 0.03f : 0f;
        return new Rgba(0.24f + plank, 0.32f + plank, 0.46f + plank);
    }

    private static Rgba CardShape(float x, float y)
    {
        if (!HudPictures.InBox(x, y, 0.05f, 0.22f, 0.95f, 0.78f))
        {
            return Rgba.Clear;
        }

        if (!HudPictures.InBox(x, y, 0.08f, 0.25f, 0.92f, 0.75f))
        {
            return new Rgba(0.72f, 0.45f, 0.05f);
        }

        foreach (var cx in new[] { 0.25f, 0.5f, 0.75f })
        {
            if (HudPictures.Distance(x, y, cx, 0.5f) < 0.09f)
            {
                return new Rgba(0.55f, 0.33f, 0.03f);
            }
        }

        return new Rgba(1f, 0.82f, 0.26f);
    }

    private static Rgba PointerShape(float x, float y)
    {
        // A triangle pointing down from the top edge.
        const float top = 0.1f, tip = 0.9f;
        if (y < top || y > tip)
        {
            return Rgba.Clear;
        }

        var half = 0.42f * (tip - y) / (tip - top);
        var dx = MathF.Abs(x - 0.5f);
        if (dx > half)
        {
            return Rgba.Clear;
        }

        return dx > half - 0.06f || y < top + 0.05f ? new Rgba(0.1f, 0.1f, 0.12f) : new Rgba(1f, 0.25f, 0.2f);
    }

    private static Rgba StarShape(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.53f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dx, -dy);

        // The star's edge between an outer radius at the points and an inner one between them.
        var sector = MathF.Tau / 5f;
        var local = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        var edge = 0.2f + 0.26f * local * local;
        return r <= edge ? new Rgba(1f, 1f, 1f) : Rgba.Clear;
    }

    private static Rgba GlowShape(float x, float y)
    {
        var d = HudPictures.Distance(x, y, 0.5f, 0.5f) / 0.5f;
        if (d >= 1f)
        {
            return Rgba.Clear;
        }

        var a = 1f - d;
        return new Rgba(1f, 1f, 1f, a * a);
    }
}
