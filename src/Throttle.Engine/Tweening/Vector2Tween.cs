/*
 * Supplies the per-component Vector2 arithmetic with which ValueTween derives its end and change
 * and interpolates each value it writes.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTween<Vector2>(getter, null, setter, end, duration)
{
    /// <summary>
    /// Eased progress outside 0..1 runs past the ends: from 0 to 10, t = 1.1 gives 11.
    /// </summary>
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) =>
        new(Scalar.LerpUnclamped(a.X, b.X, t), Scalar.LerpUnclamped(a.Y, b.Y, t));

    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;

    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    protected override Vector2 Scale(Vector2 value, float factor) => value * factor;
}
