using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each targets the transform, so it dies
/// with the transform's object and <see cref="Tweens.Kill(object, bool)"/> on the transform stops it.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(RuntimeOf(transform), () => transform.Position, p => transform.Position = p, end, duration).SetTarget(transform);

    public static Tween TweenMoveX(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: false, axis: 0);

    public static Tween TweenMoveY(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: false, axis: 1);

    public static Tween TweenMoveZ(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: false, axis: 2);

    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(RuntimeOf(transform), () => transform.LocalPosition, p => transform.LocalPosition = p, end, duration)
            .SetTarget(transform);

    public static Tween TweenLocalMoveX(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 0);

    public static Tween TweenLocalMoveY(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 1);

    public static Tween TweenLocalMoveZ(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 2);

    /// <summary>Turns the world rotation to Euler angles in degrees.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenSystem.Of(RuntimeOf(transform))
            .Add(new EulerRotationTween(() => transform.Rotation, r => transform.Rotation = r, endDegrees, mode, duration))
            .SetTarget(transform);

    /// <summary>Turns the local rotation to Euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        TweenSystem.Of(RuntimeOf(transform))
            .Add(new EulerRotationTween(() => transform.LocalRotation, r => transform.LocalRotation = r, endDegrees, mode, duration))
            .SetTarget(transform);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(RuntimeOf(transform), () => transform.LocalScale, s => transform.LocalScale = s, end, duration).SetTarget(transform);

    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    public static Tween TweenScaleX(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 0, scale: true);

    /// <summary>The vertical scale only.</summary>
    public static Tween TweenScaleY(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 1, scale: true);

    public static Tween TweenScaleZ(this Transform transform, float end, float duration) =>
        Axis(transform, end, duration, local: true, axis: 2, scale: true);

    /// <summary>
    /// Kicks the scale by punch and lets it swing back to where it was: vibrato half swings,
    /// elasticity (0 to 1) says how far the swings go past the start the other way.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(RuntimeOf(transform), () => transform.LocalScale, s => transform.LocalScale = s, punch, duration, vibrato, elasticity)
            .SetTarget(transform);

    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(RuntimeOf(transform), () => transform.LocalPosition, p => transform.LocalPosition = p, punch, duration, vibrato, elasticity)
            .SetTarget(transform);

    /// <summary>
    /// Shakes the local scale by up to strength, vibrato direction changes per second, each new
    /// direction the reverse of the last turned by up to randomness degrees; fading out shrinks
    /// the shakes towards the end. Ends exactly on the starting scale.
    /// </summary>
    public static Tween TweenShakeScale(
        this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.TweenShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(
        this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(RuntimeOf(transform), () => transform.LocalScale, s => transform.LocalScale = s, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(transform);

    /// <summary>Shakes the local position like <see cref="TweenShakeScale(Transform, float, float, int, float, bool)"/>.</summary>
    public static Tween TweenShakePosition(
        this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(
        this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(RuntimeOf(transform), () => transform.LocalPosition, p => transform.LocalPosition = p, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(transform);

    /// <summary>
    /// Moves the world position from where it is through the points (world positions, or offsets
    /// from the start when relative) at an even speed; the path mode can turn the object along it.
    /// </summary>
    public static Tween TweenPath(
        this Transform transform, Vector3[] points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Ignore) =>
        TweenSystem.Of(RuntimeOf(transform))
            .Add(new PathTween(
                () => transform.Position,
                p => transform.Position = p,
                r => transform.Rotation = r,
                points,
                duration,
                type,
                mode))
            .SetTarget(transform);

    private static Tween Axis(Transform transform, float end, float duration, bool local, int axis, bool scale = false)
    {
        Func<Vector3> read = scale ? () => transform.LocalScale : local ? () => transform.LocalPosition : () => transform.Position;
        Action<Vector3> write = scale
            ? v => transform.LocalScale = v
            : local ? v => transform.LocalPosition = v : v => transform.Position = v;

        // The other two components are read live, so other code may move them meanwhile.
        return Tweens.To(
                RuntimeOf(transform),
                () => read()[axis],
                x =>
                {
                    var v = read();
                    v[axis] = x;
                    write(v);
                },
                end,
                duration)
            .SetTarget(transform);
    }

    private static Runtime RuntimeOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.Owner.Runtime
            ?? throw new InvalidOperationException($"'{transform.Owner.Name}' is in no world, so it cannot be tweened.");
    }
}
