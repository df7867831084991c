/*
 * Startup reads the rotation once and fixes the change in degrees, and Apply computes each
 * rotation afresh from those stored values, so rounding does not build up between calls.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>A rotation tween towards Euler angles in degrees, turning the way its <see cref="RotateMode"/> says.</summary>
internal sealed class EulerRotationTween(
    Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endDegrees, RotateMode mode, float duration)
    : Tween(duration)
{
    private Quaternion start;
    private Vector3 startEuler;
    private Vector3 change;

    private protected override void Startup()
    {
        start = getter();
        startEuler = Rotations.ToEuler(start);
        if (mode == RotateMode.LocalAxisAdd)
        {
            // Already an offset, so IsRelative makes no difference in this mode.
            change = endDegrees;
            return;
        }

        var target = IsRelative ? startEuler + endDegrees : endDegrees;
        // From 10 to 350 degrees, Fast turns -20 and the plain difference turns +340.
        change = mode == RotateMode.Fast
            ? new Vector3(
                Scalar.DeltaAngle(startEuler.X, target.X),
                Scalar.DeltaAngle(startEuler.Y, target.Y),
                Scalar.DeltaAngle(startEuler.Z, target.Z))
            : target - startEuler;
    }

    private protected override void Apply(float eased, int increments)
    {
        if (eased == 0f && increments == 0)
        {
            setter(start);
            return;
        }

        // Finished increments count as whole changes: 90 degrees with increments 2 and eased 0.5
        // gives 225.
        var turned = change * (increments + eased);
        setter(mode == RotateMode.LocalAxisAdd
            ? start * Rotations.FromEuler(turned)
            : Rotations.FromEuler(startEuler + turned));
    }
}
