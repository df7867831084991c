/*
 * Supplies the arithmetic ValueTween needs to animate a colour, with alpha treated like the other
 * channels.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

internal sealed class ColorTween(Func<ColorF> getter, Action<ColorF> setter, ColorF end, float duration)
    : ValueTween<ColorF>(getter, null, setter, end, duration)
{
    /// <summary>
    /// Unclamped, so t beyond 1 overshoots: a channel going from 0.2 to 0.6 reads 0.64 at t = 1.1.
    /// </summary>
    protected override ColorF Lerp(ColorF a, ColorF b, float t) => new(
        Scalar.LerpUnclamped(a.R, b.R, t),
        Scalar.LerpUnclamped(a.G, b.G, t),
        Scalar.LerpUnclamped(a.B, b.B, t),
        Scalar.LerpUnclamped(a.A, b.A, t));

    protected override ColorF Add(ColorF a, ColorF b) => a + b;

    protected override ColorF Subtract(ColorF a, ColorF b) => a - b;

    protected override ColorF Scale(ColorF value, float factor) => value * factor;
}
