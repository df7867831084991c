/*
 * Fixes the conventions of Rotations: +Z is forward, +Y is up, and Euler angles are (pitch, yaw,
 * roll) in degrees. Results are mostly checked by what they do to the axes or by the angle to an
 * expected rotation, because q and -q describe the same turn. Many cases sit on or near singular
 * points, such as a pitch of 90, opposite vectors or a zero quaternion, where simple formulas lose
 * precision or divide by zero. Theory data is shared through the TheoryData properties, and
 * AssertInZeroTo360 checks the range of the Euler output.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class RotationsTests
{
    /// <summary>
    /// Expected components for the table row that combines a pitch of 35 with a yaw of 90.
    /// </summary>
    private static readonly float Cos35 = MathF.Cos(35f * Scalar.Deg2Rad);
    private static readonly float Sin35 = MathF.Sin(35f * Scalar.Deg2Rad);

    /// <summary>
    /// Positive yaw turns forward from +Z to +X, and positive pitch tips it down towards -Y. For
    /// (35, 90, 0) the pitch first gives forward (0, -sin 35, cos 35), then the yaw carries its Z
    /// part onto X, giving (cos 35, -sin 35, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerAxes => new()
    {
        // euler (pitch, yaw, roll), expected forward, expected up
        { new(0, 0, 0), Vector3.UnitZ, Vector3.UnitY },
        { new(0, 90, 0), Vector3.UnitX, Vector3.UnitY },
        { new(0, -90, 0), -Vector3.UnitX, Vector3.UnitY },
        { new(0, 180, 0), -Vector3.UnitZ, Vector3.UnitY },
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitZ },
        { new(-90, 0, 0), Vector3.UnitY, -Vector3.UnitZ },
        { new(35, 90, 0), new(Cos35, -Sin35, 0), new(Sin35, Cos35, 0) },
        { new(0, 0, 90), Vector3.UnitZ, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerAxes))]
    public void FromEuler_follows_the_axis_conventions(Vector3 euler, Vector3 forward, Vector3 up)
    {
        Quaternion q = Rotations.FromEuler(euler);

        MathAssert.Near(forward, Rotations.Forward(q));
        MathAssert.Near(up, Rotations.Up(q));
        // Up cross forward gives right in this convention, since Y x Z = X. Swapping the operands
        // would flip the sign.
        MathAssert.Near(Vector3.Cross(up, forward), Rotations.Right(q));
    }

    [Fact]
    public void FromEuler_applies_roll_then_pitch_then_yaw()
    {
        // A quaternion product applies its rightmost factor first, so this reads as roll about Z,
        // then pitch about X, then yaw about Y.
        Quaternion expected = Rotations.AngleAxis(-70f, Vector3.UnitY)
            * Rotations.AngleAxis(25f, Vector3.UnitX)
            * Rotations.AngleAxis(40f, Vector3.UnitZ);

        MathAssert.SameRotation(expected, Rotations.FromEuler(25f, -70f, 40f), 1e-3f);
    }

    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    [InlineData(370, 720, -360, 10, 0, 0)]
    // A pitch past the pole reads back as the equivalent triple with pitch in [-90, 90].
    [InlineData(120, 0, 0, 60, 180, 180)]
    public void ToEuler_reads_back_each_angle_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 euler = Rotations.ToEuler(Rotations.FromEuler(x, y, z));

        MathAssert.SameAngle(ex, euler.X, 2e-3f);
        MathAssert.SameAngle(ey, euler.Y, 2e-3f);
        MathAssert.SameAngle(ez, euler.Z, 2e-3f);
        // SameAngle accepts -10 for 350, so the range needs its own check.
        AssertInZeroTo360(euler);
    }

    /// <summary>
    /// The rows cluster around the poles at pitch 90 and -90 and include values just beside them.
    /// The tiny negative angles matter as well: -0.00001 + 360 rounds to 360 in a float, which is
    /// outside the allowed range and must come back as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(45, 45, 45)]
    [InlineData(-0.00001f, 0, -0.00001f)]
    [InlineData(80, 300, 170)]
    [InlineData(89.9f, 30, 10)]
    [InlineData(89.999f, 10, 200)]
    [InlineData(90, 30, 10)]
    [InlineData(-90, 45, 20)]
    [InlineData(-89.99f, 123, -77)]
    [InlineData(270, 0, 0)]
    [InlineData(90.001f, -15, 5)]
    public void Euler_round_trip_gives_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotations.FromEuler(x, y, z);

        Vector3 euler = Rotations.ToEuler(q);

        // Near the poles yaw and roll trade off, so only the rotation is compared.
        MathAssert.SameRotation(q, Rotations.FromEuler(euler), 1e-3f);
        AssertInZeroTo360(euler);
    }

    [Fact]
    public void ToEuler_at_the_pole_puts_the_turn_into_yaw()
    {
        // At pitch 90, yaw and roll turn about the same vertical axis, so the 30 and the 10 merge
        // into a single turn of 20. Roll is reported as 0, which gives a fixed answer for an
        // otherwise ambiguous case.
        Vector3 euler = Rotations.ToEuler(Rotations.FromEuler(90f, 30f, 10f));

        MathAssert.SameAngle(90f, euler.X);
        MathAssert.SameAngle(0f, euler.Z);
    }

    [Fact]
    public void ToEuler_normalises_its_input()
    {
        Quaternion q = Rotations.FromEuler(20f, 40f, 60f);

        // Scaling a quaternion does not change the rotation it stands for, so the angles must
        // match. The default quaternion is all zeros and has no direction, so it yields zero
        // angles instead of NaN.
        MathAssert.Near(Rotations.ToEuler(q), Rotations.ToEuler(q * 3.5f), 1e-3f);
        Assert.Equal(Vector3.Zero, Rotations.ToEuler(default));
    }

    /// <summary>
    /// Straight up and straight down leave no preferred up vector. The last entry has squares
    /// around 1e-40, below the normal float range, so it checks that short directions still
    /// normalise well.
    /// </summary>
    public static TheoryData<Vector3> LookDirections => new()
    {
        new(1, 0, 0),
        new(3, -4, 5),
        new(0, 0, -1),
        new(-0.2f, 0.1f, -3),
        new(0, 5, 0),
        new(0, -2, 0),
        new(1e-20f, 0, -1e-20f),
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotation_points_forward_along_v_with_up_nearest_plus_Y(Vector3 direction)
    {
        Quaternion q = Rotations.LookRotation(direction);

        MathAssert.IsUnit(q);
        Vector3 unit = Vectors.Normalized(direction);
        MathAssert.Near(unit, Rotations.Forward(q));
        // The nearest up is +Y with its part along the direction removed. For (0, 5, 0) nothing
        // remains, so the roll is a free choice and the up check is skipped.
        Vector3 closestUp = Vectors.Normalized(Vectors.ProjectOnPlane(Vector3.UnitY, unit));
        if (closestUp != Vector3.Zero)
        {
            MathAssert.Near(closestUp, Rotations.Up(q));
        }
    }

    [Fact]
    public void LookRotation_handles_zero_custom_and_parallel_up()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitX));

        // Here up is perpendicular to forward, so both can be met exactly.
        Quaternion rolled = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitZ);
        MathAssert.Near(Vector3.UnitX, Rotations.Forward(rolled));
        MathAssert.Near(Vector3.UnitZ, Rotations.Up(rolled));

        // An up vector along forward says nothing about roll. Only a unit result and the exact
        // forward are required, and the same goes for the zero up below.
        Quaternion parallel = Rotations.LookRotation(new Vector3(0, 0, 2), Vector3.UnitZ);
        MathAssert.IsUnit(parallel);
        MathAssert.Near(Vector3.UnitZ, Rotations.Forward(parallel));

        Quaternion zeroUp = Rotations.LookRotation(new Vector3(1, 1, 0), Vector3.Zero);
        MathAssert.IsUnit(zeroUp);
        MathAssert.Near(Vector3.Normalize(new Vector3(1, 1, 0)), Rotations.Forward(zeroUp));
    }

    [Fact]
    public void LookRotation_of_an_unrolled_forward_rebuilds_the_euler_rotation()
    {
        // Roll must be 0 here. LookRotation sees only the forward direction and picks the up
        // nearest to +Y, so any roll would be lost.
        Quaternion q = Rotations.FromEuler(35f, 90f, 0f);

        MathAssert.SameRotation(q, Rotations.LookRotation(Rotations.Forward(q)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Slerp_takes_the_shorter_arc_for_q_and_minus_q(float sign)
    {
        // Both signs are the same 90 degree turn. Without flipping the sign for -q, the path would
        // run the long way round and the halfway point would be a turn of -135 instead of 45.
        Quaternion b = Rotations.AngleAxis(90f, Vector3.UnitY) * sign;

        Quaternion half = Rotations.Slerp(Quaternion.Identity, b, 0.5f);

        MathAssert.SameRotation(Rotations.AngleAxis(45f, Vector3.UnitY), half, 1e-3f);
    }

    [Fact]
    public void Slerp_clamps_t_and_SlerpUnclamped_extrapolates()
    {
        Quaternion a = Rotations.FromEuler(10f, 20f, 30f);
        Quaternion b = Rotations.FromEuler(-40f, 100f, 0f);

        MathAssert.SameRotation(a, Rotations.Slerp(a, b, -1f), 1e-3f);
        MathAssert.SameRotation(b, Rotations.Slerp(a, b, 2f), 1e-3f);

        Quaternion turn = Rotations.AngleAxis(40f, Vector3.UnitX);
        // The turn continues past its end at the same rate: 40 * 1.5 = 60 degrees.
        MathAssert.SameRotation(
            Rotations.AngleAxis(60f, Vector3.UnitX),
            Rotations.SlerpUnclamped(Quaternion.Identity, turn, 1.5f),
            1e-3f);
        // The two ends are almost equal, so the angle between them is near zero and dividing by
        // its sine would be unstable. The result must still be a unit quaternion.
        MathAssert.IsUnit(Rotations.Slerp(a, a * 1.0000001f, 0.3f));
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(89f, 89f)]
    [InlineData(90f, 90f)]
    [InlineData(500f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_at_most_the_step(float step, float expectedAngle)
    {
        Quaternion to = Rotations.AngleAxis(90f, Vector3.UnitY);

        Quaternion result = Rotations.RotateTowards(Quaternion.Identity, to, step);

        Assert.Equal(expectedAngle, Rotations.Angle(Quaternion.Identity, result), 2);
        // The angle done and the angle left must add up to 90, which shows that the result lies on
        // the direct arc. A step of 500 stops at the target.
        Assert.Equal(90f - expectedAngle, Rotations.Angle(result, to), 2);
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(1f)]
    [InlineData(179.9f)]
    public void Angle_between_quaternions_is_accurate_and_ignores_sign(float degrees)
    {
        // The smallest case rules out taking the arccosine of the dot product: the cosine of half
        // of 0.001 degrees rounds to 1 in a float, which would give 0. The tolerance grows with
        // the angle, plus a small fixed part.
        Quaternion a = Rotations.FromEuler(10f, 20f, 30f);
        Quaternion b = a * Rotations.AngleAxis(degrees, new Vector3(1, 2, 3));

        Assert.Equal(degrees, Rotations.Angle(a, b), degrees * 1e-3f + 1e-4f);
        Assert.Equal(degrees, Rotations.Angle(a, -b), degrees * 1e-3f + 1e-4f);
    }

    /// <summary>
    /// Includes parallel pairs, exactly opposite pairs and nearly opposite ones. In these the cross
    /// product is zero or tiny, so it gives no reliable axis by itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { new(1, 2, 3), new(-3, 0.5f, 2) },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitX, new(-5, 0, 0) },
        { Vector3.UnitY, -Vector3.UnitY },
        { new(1, 1, 1), new(2, 2, 2) },
        { Vector3.UnitZ, new(1e-4f, 0, -1) },
        { new(0, 3, 0), new(0, -1, 2e-5f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_onto_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Rotations.FromToRotation(from, to);

        MathAssert.IsUnit(q);
        MathAssert.Near(Vector3.Normalize(to), Rotations.Rotate(q, Vector3.Normalize(from)), 1e-5f);
        // The turn must be no larger than the angle between the vectors, which rules out an extra
        // twist about the target direction.
        Assert.Equal(Vectors.Angle(from, to), Rotations.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void FromToRotation_turning_around_stays_upright()
    {
        // Opposite vectors allow any perpendicular axis. The half turn must be about Y here, so
        // that up stays up.
        Quaternion q = Rotations.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);

        MathAssert.Near(Vector3.UnitY, Rotations.Up(q));
    }

    [Fact]
    public void LookRotation_with_up_nearly_along_forward_keeps_forward_exact()
    {
        var forward = new Vector3(0.3f, 0.5f, -0.8f);
        // Up differs from forward by only 1e-5, so their cross product is mostly rounding error.
        // That may affect the roll, but forward must stay accurate.
        Vector3 up = forward + new Vector3(1e-5f, 0, 0);

        Quaternion q = Rotations.LookRotation(forward, up);

        MathAssert.IsUnit(q);
        MathAssert.Near(Vector3.Normalize(forward), Rotations.Forward(q), 1e-5f);
    }

    [Fact]
    public void Degenerate_input_gives_identity_rather_than_NaN()
    {
        // A zero vector, axis or quaternion defines no rotation, so identity is returned and NaN
        // does not spread to the caller.
        Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(45f, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Rotations.Inverse(default));
        MathAssert.SameRotation(Quaternion.Identity, Rotations.Slerp(default, Quaternion.Identity, 0.5f));
    }

    private static void AssertInZeroTo360(Vector3 euler)
    {
        foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
        {
            // 359.99997 is the largest float below 360, so this checks the half-open range from 0
            // up to but not including 360.
            Assert.InRange(angle, 0f, 359.99997f);
        }
    }
}
