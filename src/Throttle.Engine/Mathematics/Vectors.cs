using System.Numerics;

namespace Throttle.Engine.Mathematics;

/// <summary>
/// Vector helpers on System.Numerics types. Angles are in degrees. Zero-length input never
/// produces NaN: normalising zero gives zero, an angle with a zero vector is 0.
/// </summary>
public static class Vectors
{
    /// <summary>Unsigned angle in [0, 180] degrees; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // atan2(|a x b|, a . b) stays accurate for tiny and near-opposite angles where
        // acos of the normalised dot product does not; doubles avoid underflow for tiny vectors.
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        if ((ax == 0 && ay == 0 && az == 0) || (bx == 0 && by == 0 && bz == 0))
        {
            return 0f;
        }
        double cx = ay * bz - az * by;
        double cy = az * bx - ax * bz;
        double cz = ax * by - ay * bx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = ax * bx + ay * by + az * bz;
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    public static float Angle(Vector2 a, Vector2 b) => Angle(new Vector3(a, 0f), new Vector3(b, 0f));

    /// <summary>
    /// The unsigned angle between from and to, positive when the turn from -> to is a positive
    /// rotation about axis (as Rotations.AngleAxis turns it): about +Y, +Z towards +X is positive.
    /// Negative exactly when axis . (from x to) is below 0.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Positive when to lies counter-clockwise of from in the X-Y plane (+X towards +Y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    /// <summary>Moves current straight towards target by at most maxDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 toTarget = target - current;
        float distance = toTarget.Length();
        if (distance <= maxDelta || distance == 0f)
        {
            return target;
        }
        return current + toTarget * (maxDelta / distance);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 toTarget = target - current;
        float distance = toTarget.Length();
        if (distance <= maxDelta || distance == 0f)
        {
            return target;
        }
        return current + toTarget * (maxDelta / distance);
    }

    /// <summary>v shortened to at most max long; a max of 0 or less gives zero.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        if (!(max > 0f))
        {
            return Vector3.Zero;
        }
        float lengthSquared = v.LengthSquared();
        return lengthSquared > max * max ? v * (max / MathF.Sqrt(lengthSquared)) : v;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        if (!(max > 0f))
        {
            return Vector2.Zero;
        }
        float lengthSquared = v.LengthSquared();
        return lengthSquared > max * max ? v * (max / MathF.Sqrt(lengthSquared)) : v;
    }

    /// <summary>Unit-length copy of v; zero stays zero. Works in doubles so tiny vectors still normalise.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        double x = v.X, y = v.Y, z = v.Z;
        double length = Math.Sqrt(x * x + y * y + z * z);
        if (length == 0 || double.IsInfinity(length) || double.IsNaN(length))
        {
            return Vector3.Zero;
        }
        return new Vector3((float)(x / length), (float)(y / length), (float)(z / length));
    }

    public static Vector2 Normalized(Vector2 v)
    {
        double x = v.X, y = v.Y;
        double length = Math.Sqrt(x * x + y * y);
        if (length == 0 || double.IsInfinity(length) || double.IsNaN(length))
        {
            return Vector2.Zero;
        }
        return new Vector2((float)(x / length), (float)(y / length));
    }

    /// <summary>The part of v along onNormal (which need not be unit length); zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float lengthSquared = onNormal.LengthSquared();
        if (lengthSquared == 0f)
        {
            return Vector3.Zero;
        }
        return onNormal * (Vector3.Dot(v, onNormal) / lengthSquared);
    }

    /// <summary>v with its component along normal removed; v itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - Project(v, normal);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>Exact at both ends, like <see cref="Scalar.LerpUnclamped"/>.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        t < 0.5f ? a + (b - a) * t : b - (b - a) * (1f - t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
        t < 0.5f ? a + (b - a) * t : b - (b - a) * (1f - t);

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
