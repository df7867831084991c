/*
 * Supplies the float arithmetic for ValueTween, whose start may come from a getter or a fixed
 * value.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

internal sealed class FloatTween(Func<float>? getter, float? fixedStart, Action<float> setter, float end, float duration)
    : ValueTween<float>(getter, fixedStart, setter, end, duration)
{
    /// <summary>
    /// Unclamped, so an ease that overshoots can carry the value past its end.
    /// </summary>
    protected override float Lerp(float a, float b, float t) => Scalar.LerpUnclamped(a, b, t);

    protected override float Add(float a, float b) => a + b;

    protected override float Subtract(float a, float b) => a - b;

    protected override float Scale(float value, float factor) => value * factor;
}
