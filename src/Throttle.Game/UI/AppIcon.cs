using Throttle.Engine.Assets;
using Throttle.Game.UI.Splash;
using Rgba = Throttle.Game.UI.HudPictures.Rgba;

namespace Throttle.Game.UI;

/// <summary>
/// The game's own icon, painted by code like the interface icons: the splash's emblem (a road running to a setting
/// sun, a car on it) on a rounded square in the splash's night-to-dusk colours. The window shows it, and the release
/// writes it out as the icon files of each system.
/// </summary>
public static class AppIcon
{
    /// <summary>The size the window's icon is painted at.</summary>
    public const int WindowSize = 128;

    private const float Margin = 0.03f;
    private const float Corner = 0.2f;
    private const float EmblemScale = 0.84f;

    /// <summary>The icon, <paramref name="size"/> pixels square (16 to 1024), see-through outside its rounded corners.</summary>
    public static Picture Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        return HudPictures.Get("app-icon-" + size, Shape, size);
    }

    private static Rgba Shape(float x, float y)
    {
        // A rounded square: the distance past the inner square's edge, measured against the corner's radius.
        var inner = 0.5f - Margin - Corner;
        var dx = MathF.Max(MathF.Abs(x - 0.5f) - inner, 0f);
        var dy = MathF.Max(MathF.Abs(y - 0.5f) - inner, 0f);
        if ((dx * dx) + (dy * dy) > Corner * Corner)
        {
            return Rgba.Clear;
        }

        var emblem = SplashPictures.EmblemShape(((x - 0.5f) / EmblemScale) + 0.5f, ((y - 0.5f) / EmblemScale) + 0.5f);
        if (emblem.A > 0f)
        {
            return emblem;
        }

        var t = Math.Clamp((y - Margin) / (1f - (2f * Margin)), 0f, 1f);
        return new Rgba(0.05f + (0.22f * t), 0.08f + (0.02f * t), 0.20f + (0.12f * t));
    }
}
