namespace Throttle.Engine.Mathematics;

/// <summary>
/// Single-number helpers used by game logic: clamping, interpolation, angles in degrees,
/// rounding (halves to even) and a critically damped spring.
/// None of them throws on odd input (min above max, zero lengths); each returns a defined value.
/// </summary>
public static class Scalar
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float (a denormal), not the machine epsilon.</summary>
    public const float Epsilon = float.Epsilon;

    // Unlike Math.Clamp these never throw when min > max: min wins, then max.
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => LerpUnclamped(a, b, Clamp01(t));

    /// <summary>
    /// Exact at both ends (t = 0 gives a, t = 1 gives b) and constant when a == b,
    /// which the one-sided form a + (b - a) * t is not.
    /// </summary>
    public static float LerpUnclamped(float a, float b, float t) =>
        t < 0.5f ? a + (b - a) * t : b - (b - a) * (1f - t);

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Steps current towards target by at most maxDelta without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float difference = target - current;
        if (MathF.Abs(difference) <= maxDelta)
        {
            return target;
        }
        return current + Sign(difference) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards"/> but for degrees, going the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>The shortest signed turn in degrees from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Interpolates degrees along the shorter way round; t is clamped.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Wraps t into [0, length). A result that rounds up to length (t just below a multiple)
    /// becomes 0, so callers can rely on the half-open range. A length of 0 or less gives 0.
    /// </summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }
        float wrapped = t - MathF.Floor(t / length) * length;
        if (wrapped < 0f || wrapped >= length)
        {
            return 0f;
        }
        return wrapped;
    }

    /// <summary>Goes 0 -> length -> 0 as t runs over each 2 * length; symmetric for negative t.</summary>
    public static float PingPong(float t, float length)
    {
        float wrapped = Repeat(t, length * 2f);
        return length - MathF.Abs(wrapped - length);
    }

    /// <summary>Equal within a millionth of the larger magnitude (or a few denormals near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Rounds halves to even: 2.5 gives 2, 3.5 gives 4. Out-of-range values saturate.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    /// <summary>Hermite ease between from and to; t is clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// Critically damped spring towards target, reaching it in about smoothTime seconds without
    /// overshooting. velocity is the caller's state between calls (units per second).
    /// maxSpeed limits how far behind the target the value may trail. A deltaTime of 0 or less
    /// (a paused clock) changes neither the value nor the velocity.
    /// </summary>
    public static float SmoothDamp(
        float current,
        float target,
        ref float velocity,
        float smoothTime,
        float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Rational approximation of exp(-x), accurate enough for frame-sized steps.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;

        // The approximation can step past the target on large steps; land on it instead.
        if ((originalTarget - current > 0f) == (output > originalTarget))
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;
}
