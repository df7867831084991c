using Throttle.Engine.Assets;
using Rgba = Throttle.Game.UI.HudPictures.Rgba;

namespace Throttle.Game.UI.Splash;

/// <summary>
/// The splash screen's pictures, painted by code once per run: the backdrop's gradient, the emblem (a road
/// running to a setting sun, a car seen from behind on it) and the busy overlay's spinner ring. The emblem and the
/// spinner go through the <see cref="HudPictures"/> painter (shapes in unit coordinates, (0, 0) at the top left),
/// the emblem at three times the icons' size.
/// </summary>
public static class SplashPictures
{
    private const int EmblemSize = 384;

    private static readonly Lazy<Picture> BackdropPicture = new(PaintBackdrop);

    /// <summary>Night blue at the top to dusk violet at the bottom; stretched over the whole screen.</summary>
    public static Picture Backdrop => BackdropPicture.Value;

    public static Picture Emblem => HudPictures.Get("splash-emblem", EmblemShape, EmblemSize);

    /// <summary>Three quarters of a white ring fading towards its tail; turned, it reads as busy.</summary>
    public static Picture Spinner => HudPictures.Get("busy-spinner", SpinnerShape);

    private static Picture PaintBackdrop()
    {
        const int height = 256;
        var top = new Rgba(0.05f, 0.08f, 0.20f);
        var bottom = new Rgba(0.27f, 0.10f, 0.32f);
        var rgba = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var t = y / (height - 1f);
            rgba[y * 4] = HudPictures.ToByte(top.R + (bottom.R - top.R) * t);
            rgba[y * 4 + 1] = HudPictures.ToByte(top.G + (bottom.G - top.G) * t);
            rgba[y * 4 + 2] = HudPictures.ToByte(top.B + (bottom.B - top.B) * t);
            rgba[y * 4 + 3] = 255;
        }

        return new Picture("splash-backdrop", 1, height, rgba);
    }

    internal static Rgba EmblemShape(float x, float y)
    {
        var d = HudPictures.Distance(x, y, 0.5f, 0.5f);
        if (d > 0.49f)
        {
            return Rgba.Clear;
        }

        if (d > 0.465f)
        {
            return new Rgba(1f, 0.82f, 0.2f);
        }

        const float horizon = 0.6f;
        if (y < horizon)
        {
            // A striped sun sinking behind the horizon, over a sky warming towards it.
            var sun = HudPictures.Distance(x, y, 0.5f, horizon);
            if (sun < 0.24f && !(y > 0.47f && ((int)((y - 0.47f) / 0.028f) & 1) == 1))
            {
                var glow = (horizon - y) / 0.24f;
                return new Rgba(1f, 0.55f + 0.35f * glow, 0.25f + 0.2f * glow);
            }

            var t = y / horizon;
            return new Rgba(0.10f + 0.75f * t, 0.10f + 0.2f * t, 0.35f + 0.1f * t);
        }

        // The road narrows to a point on the horizon; its edges and dashes are painted lines.
        var depth = (y - horizon) / (1f - horizon);
        var halfWidth = 0.02f + 0.42f * depth;
        var across = (x - 0.5f) / halfWidth;
        if (MathF.Abs(across) > 1f)
        {
            return new Rgba(0.14f, 0.06f, 0.22f);
        }

        if (Car(x, y) is { } car)
        {
            return car;
        }

        if (MathF.Abs(across) > 0.9f)
        {
            return new Rgba(0.95f, 0.95f, 0.98f);
        }

        // Dashes grow and part as they come nearer, as they do in perspective.
        var dash = MathF.Sqrt(depth) * 7f;
        if (MathF.Abs(across) < 0.05f && (dash - MathF.Floor(dash)) < 0.5f)
        {
            return new Rgba(1f, 0.82f, 0.2f);
        }

        return new Rgba(0.22f, 0.22f, 0.27f);
    }

    private static Rgba? Car(float x, float y)
    {
        const float left = 0.36f, right = 0.64f, roof = 0.70f, shoulder = 0.77f, bottom = 0.89f;
        if (y < roof || y > bottom || x < left || x > right)
        {
            return null;
        }

        if (y < shoulder)
        {
            // The cabin narrows to the roof; its rear window is dark glass.
            var inset = 0.05f * (shoulder - y) / (shoulder - roof) + 0.03f;
            if (x < left + inset || x > right - inset)
            {
                return null;
            }

            return x > left + inset + 0.02f && x < right - inset - 0.02f && y > roof + 0.012f
                ? new Rgba(0.12f, 0.16f, 0.25f)
                : new Rgba(0.85f, 0.13f, 0.18f);
        }

        if (y > bottom - 0.025f && (x < left + 0.06f || x > right - 0.06f))
        {
            return new Rgba(0.06f, 0.06f, 0.07f);
        }

        if (y > shoulder + 0.02f && y < shoulder + 0.045f && (x < left + 0.06f || x > right - 0.06f))
        {
            return new Rgba(1f, 0.35f, 0.3f);
        }

        return new Rgba(0.85f, 0.13f, 0.18f);
    }

    private static Rgba SpinnerShape(float x, float y)
    {
        var d = HudPictures.Distance(x, y, 0.5f, 0.5f);
        if (d > 0.46f || d < 0.32f)
        {
            return Rgba.Clear;
        }

        // The angle clockwise from the top, 0..1; the ring's head is at the top and its tail fades out.
        var turn = (MathF.Atan2(x - 0.5f, 0.5f - y) / MathF.Tau + 1f) % 1f;
        return turn < 0.25f ? Rgba.Clear : new Rgba(1f, 1f, 1f, (turn - 0.25f) / 0.75f);
    }
}
