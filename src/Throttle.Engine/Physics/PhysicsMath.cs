/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2 types,
 * and expresses the turn between two rotations as a single vector.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation vector (axis * angle in radians) that turns from into to, along the shorter arc.</summary>
    public static Vector3 RotationVector(Quaternion from, Quaternion to)
    {
        var delta = to * Quaternion.Inverse(from);
        // A quaternion and its negation are the same rotation; a non-negative W keeps the angle at
        // or below pi.
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sin = axis.Length();
        // Almost no turn: the angle is about twice the sine, and dividing by it is avoided.
        if (sin < 1e-7f)
        {
            return axis * 2f;
        }

        // A quarter turn has sine and W near 0.707, so Atan2 gives pi/4 and the angle is pi/2.
        var angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * angle;
    }
}
