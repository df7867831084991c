using Throttle.Engine.Assets;

namespace Throttle.Game.UI.Settings;

/// <summary>
/// The settings popup's icons painted by code, white on clear so the image colour tints them: a speaker with
/// sound waves or a cross, a phone shaking or struck through, the language arrows and the close cross.
/// Shapes are in unit coordinates with (0, 0) at the top left.
/// </summary>
public static class SettingsPictures
{
    private static readonly HudPictures.Rgba White = new(1f, 1f, 1f);

    public static Picture SoundOn => HudPictures.Get("settings-sound-on", (x, y) => Speaker(x, y) || Waves(x, y) ? White : HudPictures.Rgba.Clear);

    public static Picture SoundOff => HudPictures.Get("settings-sound-off", (x, y) => Speaker(x, y) || Cross(x, y, 0.74f, 0.5f, 0.14f) ? White : HudPictures.Rgba.Clear);

    public static Picture VibrationOn => HudPictures.Get("settings-vibration-on", (x, y) => Phone(x, y) || Shakes(x, y) ? White : HudPictures.Rgba.Clear);

    /// <summary>The phone struck through, with a clear gap either side of the stroke so it reads on the phone.</summary>
    public static Picture VibrationOff => HudPictures.Get("settings-vibration-off", (x, y) =>
    {
        var d = SlashDistance(x, y);
        if (d < 0.045f && x > 0.16f && x < 0.84f)
        {
            return White;
        }

        return d >= 0.09f && Phone(x, y) ? White : HudPictures.Rgba.Clear;
    });

    public static Picture ArrowLeft => HudPictures.Get("settings-arrow-left", (x, y) => Chevron(1f - x, y) ? White : HudPictures.Rgba.Clear);

    public static Picture ArrowRight => HudPictures.Get("settings-arrow-right", (x, y) => Chevron(x, y) ? White : HudPictures.Rgba.Clear);

    public static Picture Check => HudPictures.Get("settings-check", (x, y) => Tick(x, y) ? White : HudPictures.Rgba.Clear);

    public static Picture Close => HudPictures.Get("settings-close", (x, y) => Cross(x, y, 0.5f, 0.5f, 0.26f) ? White : HudPictures.Rgba.Clear);

    private static bool Speaker(float x, float y)
    {
        if (HudPictures.InBox(x, y, 0.14f, 0.38f, 0.30f, 0.62f))
        {
            return true;
        }

        // The cone widens from the box to its mouth.
        if (x < 0.30f || x > 0.50f)
        {
            return false;
        }

        var half = 0.12f + (0.22f * (x - 0.30f) / 0.20f);
        return MathF.Abs(y - 0.5f) <= half;
    }

    private static bool Waves(float x, float y)
    {
        if (x < 0.54f)
        {
            return false;
        }

        var d = HudPictures.Distance(x, y, 0.46f, 0.5f);
        var angle = MathF.Abs(MathF.Atan2(y - 0.5f, x - 0.46f));
        return angle < 0.85f && ((d > 0.14f && d < 0.20f) || (d > 0.27f && d < 0.33f) || (d > 0.40f && d < 0.46f));
    }

    private static bool Cross(float x, float y, float cx, float cy, float half)
    {
        if (MathF.Abs(x - cx) > half || MathF.Abs(y - cy) > half)
        {
            return false;
        }

        var a = MathF.Abs((x - cx) - (y - cy));
        var b = MathF.Abs((x - cx) + (y - cy));
        return Math.Min(a, b) < 0.07f;
    }

    private static bool Phone(float x, float y)
    {
        if (!HudPictures.InBox(x, y, 0.33f, 0.14f, 0.67f, 0.86f))
        {
            return false;
        }

        // The outline with its screen left clear and a button dot under it.
        var screen = HudPictures.InBox(x, y, 0.39f, 0.22f, 0.61f, 0.70f);
        var button = HudPictures.Distance(x, y, 0.5f, 0.78f) < 0.035f;
        return !screen && !button;
    }

    private static bool Shakes(float x, float y)
    {
        var left = x is > 0.18f and < 0.24f || x is > 0.07f and < 0.13f;
        var right = x is > 0.76f and < 0.82f || x is > 0.87f and < 0.93f;
        var height = x is > 0.18f and < 0.24f or > 0.76f and < 0.82f ? 0.18f : 0.11f;
        return (left || right) && MathF.Abs(y - 0.5f) < height;
    }

    private static bool Tick(float x, float y)
    {
        // A short stroke down to the bottom point, then a long one up to the right.
        var shortArm = HudPictures.SegmentDistance(x, y, 0.18f, 0.52f, 0.42f, 0.76f);
        var longArm = HudPictures.SegmentDistance(x, y, 0.42f, 0.76f, 0.84f, 0.24f);
        return Math.Min(shortArm, longArm) < 0.08f;
    }

    private static float SlashDistance(float x, float y) => MathF.Abs((x - 0.5f) - (y - 0.5f)) * 0.7071f;

    private static bool Chevron(float x, float y)
    {
        // Two strokes meeting at the right, like ">".
        if (x < 0.28f || x > 0.72f)
        {
            return false;
        }

        var arm = (x - 0.28f) * (0.34f / 0.44f);
        var offset = MathF.Abs(y - 0.5f);
        return MathF.Abs(offset - (0.34f - arm)) < 0.09f;
    }
}
