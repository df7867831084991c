/*
 * Gives the maths tests assertions that allow for float rounding and for values with more than one
 * representation. Vectors are compared by distance, angles by their wrapped difference, and
 * rotations by the angle between them.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

/// <summary>Tolerant comparisons for float vectors, angles and rotations.</summary>
internal static class MathAssert
{
    /// <summary>
    /// The tolerance limits the length of the difference, not each component. A NaN in either
    /// vector fails, since NaN &lt;= tolerance is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            Vector2.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>Angles in degrees that name the same direction (350 and -10 match).</summary>
    public static void SameAngle(float expected, float actual, float toleranceDegrees = 1e-3f)
    {
        // DeltaAngle wraps the difference first, so 350 and -10 give 0 rather than 360.
        Assert.True(
            MathF.Abs(Scalar.DeltaAngle(expected, actual)) <= toleranceDegrees,
            $"expected {expected} deg, got {actual} deg");
    }

    /// <summary>Quaternions that describe the same rotation (q and -q match).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-2f)
    {
        float angle = Rotations.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual}: {angle} deg apart");
    }

    public static void IsUnit(Quaternion q)
    {
        // Checked first so that a NaN or infinite quaternion fails with its own message, not as a
        // range error.
        Assert.True(float.IsFinite(q.LengthSquared()), $"{q} is not finite");
        Assert.InRange(q.Length(), 0.9999f, 1.0001f);
    }
}
