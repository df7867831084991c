/*
 * Supplies the Vector3 arithmetic for ValueTween; with no fixed start passed, the start is read
 * through the getter at Startup.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTween<Vector3>(getter, null, setter, end, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(
        Scalar.LerpUnclamped(a.X, b.X, t), Scalar.LerpUnclamped(a.Y, b.Y, t), Scalar.LerpUnclamped(a.Z, b.Z, t));

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    /// <summary>
    /// Offsets an incremental loop's start: a change of (1, 2, 0) after 3 increments gives (3, 6,
    /// 0).
    /// </summary>
    protected override Vector3 Scale(Vector3 value, float factor) => value * factor;
}
