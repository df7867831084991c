using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Creates tweens in a runtime. Each starts playing at once (moving from the next tween pass)
/// and is set up further through its fluent methods. Components pass their own <c>Runtime</c>.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Plays a tween of one number that is over (it completed or was killed, and its runtime has dropped it)
    /// again, from the value it reads at its start towards <paramref name="end"/> over
    /// <paramref name="duration"/>, exactly as a new tween made by the same call would, keeping its target,
    /// settings and callbacks; true when it did. False, with nothing changed, when there is no tween, it is
    /// still in play (or not yet dropped), it belongs to a sequence or it is not a tween of one number: make a
    /// new one then. For a tween made again every few frames, so that it is not allocated each time.
    /// </summary>
    public static bool Replay(Tween? tween, float end, float duration)
    {
        if (tween is not ValueTween<float> value || !value.TryReplay(end, duration))
        {
            return false;
        }

        value.System!.Add(value);
        return true;
    }

    public static Tween To(Runtime runtime, Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenSystem.Of(runtime).Add(new FloatTween(getter ?? throw new ArgumentNullException(nameof(getter)), null, setter, end, duration));

    public static Tween To(Runtime runtime, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenSystem.Of(runtime).Add(new Vector2Tween(getter ?? throw new ArgumentNullException(nameof(getter)), setter, end, duration));

    public static Tween To(Runtime runtime, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenSystem.Of(runtime).Add(new Vector3Tween(getter ?? throw new ArgumentNullException(nameof(getter)), setter, end, duration));

    /// <summary>A rotation along the shorter arc; relative applies end after the start rotation.</summary>
    public static Tween To(Runtime runtime, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TweenSystem.Of(runtime).Add(new QuaternionTween(getter, setter, end, duration));
    }

    public static Tween To(Runtime runtime, Func<ColorF> getter, Action<ColorF> setter, ColorF end, float duration) =>
        TweenSystem.Of(runtime).Add(new ColorTween(getter ?? throw new ArgumentNullException(nameof(getter)), setter, end, duration));

    /// <summary>Counts a number from one value to another, handing each frame's value to the callback.</summary>
    public static Tween Number(Runtime runtime, float from, float to, float duration, Action<float> onValue) =>
        TweenSystem.Of(runtime).Add(new FloatTween(null, from, onValue, to, duration));

    /// <summary>Counts a whole number; each frame's value is rounded half away from zero, the last is exactly <paramref name="to"/>.</summary>
    public static Tween Number(Runtime runtime, int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return TweenSystem.Of(runtime).Add(new FloatTween(
            null, from, value => onValue((int)MathF.Round(value, MidpointRounding.AwayFromZero)), to, duration));
    }

    /// <summary>
    /// Writes <paramref name="end"/> over the text that <paramref name="getter"/> gives at the start,
    /// left to right; with scrambling the unwritten part shows random characters from the runtime's
    /// random source. The text is treated as plain characters (no markup is parsed).
    /// </summary>
    public static Tween Text(
        Runtime runtime,
        Func<string> getter,
        Action<string> setter,
        string end,
        float duration,
        ScrambleMode scramble = ScrambleMode.None,
        string? scrambleChars = null) =>
        TweenSystem.Of(runtime).Add(new TextTween(getter, setter, end, duration, scramble, scrambleChars, runtime.Random));

    /// <summary>A swing towards start + punch and back to rest on the start; see <see cref="TransformTweens.TweenPunchScale"/>.</summary>
    public static Tween Punch(
        Runtime runtime, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TweenSystem.Of(runtime).Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));
    }

    /// <summary>Random offsets around the start, per axis up to strength; see <see cref="TransformTweens.TweenShakeScale(Transform, float, float, int, float, bool)"/>.</summary>
    public static Tween Shake(
        Runtime runtime,
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato = 10,
        float randomness = 90f,
        bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TweenSystem.Of(runtime).Add(
            new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, runtime.Random));
    }

    /// <summary>An empty timeline to fill with Append, Join, Insert and callbacks.</summary>
    public static Sequence Sequence(Runtime runtime) => TweenSystem.Of(runtime).Add(new Sequence());

    /// <summary>Calls the action after the given seconds of game time (real time when unscaled).</summary>
    public static Tween Delay(Runtime runtime, float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return TweenSystem.Of(runtime).Add(new IntervalTween(seconds)).SetUpdate(unscaled).OnComplete(action);
    }

    /// <summary>Kills the tweens whose target is the given object; returns how many.</summary>
    public static int Kill(Runtime runtime, object target, bool complete = false) =>
        TweenSystem.Of(runtime).Kill(target, complete);

    /// <summary>Kills the tweens of a scene object, component or transform, in the runtime it lives in.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = target switch
        {
            SceneObject obj => obj,
            Component component => component.IsAlive ? component.Owner : null,
            Transform transform => transform.Owner,
            _ => throw new ArgumentException(
                "Only a scene object, component or transform knows its runtime; pass the runtime for other targets.", nameof(target)),
        };

        // An object outside every world has no tweens of its own left to kill.
        var runtime = owner?.Runtime;
        return runtime == null ? 0 : TweenSystem.Of(runtime).Kill(target, complete);
    }
}
