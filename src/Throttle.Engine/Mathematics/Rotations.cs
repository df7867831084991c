using System.Numerics;

namespace Throttle.Engine.Mathematics;

/// <summary>
/// Rotation helpers on System.Numerics quaternions, angles in degrees.
/// Axes: +X right, +Y up, +Z forward. An Euler triple (x, y, z) means roll z about forward,
/// then pitch x about right, then yaw y about up: q = yaw(y) * pitch(x) * roll(z).
/// Positive pitch tips forward down, positive yaw turns +Z towards +X.
/// </summary>
public static class Rotations
{
    // Below this cosine of the pitch the yaw and roll axes coincide (gimbal lock) and only
    // their sum or difference is defined; the read-back then puts it all into yaw.
    private const double GimbalLockCosine = 1e-7;

    // Past this |dot| two unit quaternions are treated as the same orientation for slerp.
    private const float SlerpLinearThreshold = 0.9995f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    // System.Numerics builds exactly yaw(Y) * pitch(X) * roll(Z) with the signs above.
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Scalar.Deg2Rad, x * Scalar.Deg2Rad, z * Scalar.Deg2Rad);

    /// <summary>
    /// Euler angles of q, each in [0, 360). Pitch comes back in [0, 90] or [270, 360).
    /// At the pitch poles roll is reported as 0 and the rest goes into yaw.
    /// A zero quaternion reads as the identity.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (length == 0 || double.IsNaN(length))
        {
            return Vector3.Zero;
        }
        x /= length;
        y /= length;
        z /= length;
        w /= length;

        // Entries of the rotation matrix whose columns are the rotated right, up and forward.
        double m02 = 2 * (x * z + w * y);
        double m12 = 2 * (y * z - w * x);
        double m22 = 1 - 2 * (x * x + y * y);

        // Forward is (cos p sin yaw, -sin p, cos p cos yaw); atan2 keeps pitch accurate near the
        // poles where asin(-m12) would lose half its digits.
        double cosPitch = Math.Sqrt(m02 * m02 + m22 * m22);
        double pitch = Math.Atan2(-m12, cosPitch);
        double yaw;
        double roll;
        if (cosPitch > GimbalLockCosine)
        {
            double m10 = 2 * (x * y + w * z);
            double m11 = 1 - 2 * (x * x + z * z);
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // With cos p = 0 the right vector is (cos(yaw -/+ roll), 0, -sin(yaw -/+ roll)).
            double m00 = 1 - 2 * (y * y + z * z);
            double m20 = 2 * (x * z - w * y);
            yaw = Math.Atan2(-m20, m00);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>Radians to degrees in [0, 360); values that round up to 360 become 0.</summary>
    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI) % 360.0;
        if (degrees < 0)
        {
            degrees += 360.0;
        }
        float result = (float)degrees + 0f; // + 0 turns -0 into 0
        return result >= 360f ? 0f : result;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as it can be. A zero forward gives the identity. When up is zero or
    /// parallel to forward, the result is the smallest turn from +Z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vectors.Normalized(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        Vector3 right = Vector3.Cross(up, f);
        float rightLength = right.Length();
        if (!(rightLength > 1e-6f * up.Length()))
        {
            return FromToRotation(Vector3.UnitZ, f);
        }
        // With up nearly parallel to forward the cross product carries rounding along forward;
        // rebuilding right from the true up makes the basis exactly orthonormal again.
        Vector3 trueUp = Vector3.Normalize(Vector3.Cross(f, right / rightLength));
        right = Vector3.Cross(trueUp, f);
        return FromBasis(right, trueUp, f);
    }

    /// <summary>Quaternion of the rotation that maps +X, +Y, +Z onto the given orthonormal vectors.</summary>
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Matrix entries m[row][column] with the columns right, up, forward; the branch picks the
        // largest quaternion component so the square root never works on a small number.
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = NormalizeOrIdentity(a);
        b = NormalizeOrIdentity(b);
        float dot = Quaternion.Dot(a, b);
        // q and -q are the same rotation; flipping b picks the shorter way.
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        float weightA;
        float weightB;
        if (dot > SlerpLinearThreshold)
        {
            weightA = 1f - t;
            weightB = t;
        }
        else
        {
            float theta = MathF.Acos(dot);
            float sinTheta = MathF.Sin(theta);
            weightA = MathF.Sin((1f - t) * theta) / sinTheta;
            weightB = MathF.Sin(t * theta) / sinTheta;
        }
        return Quaternion.Normalize(a * weightA + b * weightB);
    }

    /// <summary>Turns from towards to by at most maxDegrees, landing exactly on to when close enough.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle)
        {
            return to;
        }
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    /// <summary>The angle in degrees, in [0, 180], of the turn that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Conjugate(NormalizeOrIdentity(a)) * NormalizeOrIdentity(b);
        // 2 atan2(|v|, |w|) is accurate for small angles, unlike 2 acos(|dot|).
        double vectorLength = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return (float)(2.0 * Math.Atan2(vectorLength, Math.Abs((double)d.W)) * (180.0 / Math.PI));
    }

    /// <summary>Rotation by degrees about axis (any length); the identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 unit = Vectors.Normalized(axis);
        if (unit == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(unit, degrees * Scalar.Deg2Rad);
    }

    /// <summary>
    /// The smallest rotation that turns the direction of from onto the direction of to.
    /// Opposite directions turn 180 degrees about an axis perpendicular to from (about +Y when
    /// from is +Z, so turning around stays upright); a zero vector gives the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        // Axis from the cross product and angle from atan2(|cross|, dot), in doubles: unlike the
        // (cross, 1 + dot) half-way form this stays accurate when the vectors are nearly opposite.
        double ax = from.X, ay = from.Y, az = from.Z, bx = to.X, by = to.Y, bz = to.Z;
        double lengths = Math.Sqrt((ax * ax + ay * ay + az * az) * (bx * bx + by * by + bz * bz));
        if (lengths == 0 || double.IsInfinity(lengths) || double.IsNaN(lengths))
        {
            return Quaternion.Identity;
        }
        double cx = ay * bz - az * by;
        double cy = az * bx - ax * bz;
        double cz = ax * by - ay * bx;
        double sine = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = ax * bx + ay * by + az * bz;
        if (sine <= 1e-9 * lengths)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }
            Vector3 axis = Vectors.Normalized(Vector3.Cross(from, LeastAlignedAxis(from)));
            return new Quaternion(axis, 0f);
        }
        double half = 0.5 * Math.Atan2(sine, dot);
        double scale = Math.Sin(half) / sine;
        return new Quaternion((float)(cx * scale), (float)(cy * scale), (float)(cz * scale), (float)Math.Cos(half));
    }

    /// <summary>The world axis most nearly perpendicular to v (X wins ties).</summary>
    private static Vector3 LeastAlignedAxis(Vector3 v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        if (x <= y && x <= z)
        {
            return Vector3.UnitX;
        }
        return y <= z ? Vector3.UnitY : Vector3.UnitZ;
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The inverse rotation; the identity for a zero quaternion instead of NaN.</summary>
    public static Quaternion Inverse(Quaternion q) =>
        q.LengthSquared() == 0f ? Quaternion.Identity : Quaternion.Inverse(q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    private static Quaternion NormalizeOrIdentity(Quaternion q) =>
        q.LengthSquared() == 0f ? Quaternion.Identity : Quaternion.Normalize(q);
}
