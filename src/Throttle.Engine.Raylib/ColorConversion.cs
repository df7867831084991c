/*
 * Turns the engine's colours into raylib's by way of their four byte channels.
 */
using Throttle.Engine.Mathematics;
using Color = Raylib_cs.Color;

namespace Throttle.Engine.Raylib;

internal static class ColorConversion
{
    public static Color ToRaylib(this ColorF color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }
}
