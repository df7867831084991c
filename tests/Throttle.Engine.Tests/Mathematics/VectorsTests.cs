/*
 * Tests the Vectors helpers for angles, stepping, clamping, normalising, projecting and
 * interpolating, in 3D and mostly in 2D as well. Zero vectors must give a defined result rather
 * than NaN, and very small ones must keep their direction although their squares underflow. Signed
 * angles are also checked against Rotations, so the two classes must agree on which way a positive
 * turn goes.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class VectorsTests
{
    /// <summary>
    /// The row with 1e-4 expects 1e-4 radians in degrees, an angle too small to recover well from a
    /// cosine in floats. In the last row the squares of 1e-30 underflow to 0, yet the angle must
    /// still be 90.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.Zero, Vector3.UnitX, 0f },
        // A zero vector with negative neighbours must not come out as 180 (atan2(0, -0)).
        { new(-1, -2, -3), Vector3.Zero, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
        { Vector3.UnitX, Vector3.UnitY, 90f },
        { Vector3.UnitX, new(-2, 0, 0), 180f },
        { new(1, 1, 0), new(3, 3, 0), 0f },
        { Vector3.UnitX, new(1, 1e-4f, 0), 0.0057295779f },
        { new(1e-30f, 0, 0), new(0, 0, 1e-30f), 90f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_is_in_degrees_and_zero_for_zero_vectors(Vector3 a, Vector3 b, float expected)
    {
        // The tolerance is relative, with a small fixed part so that an expected angle of 0 does
        // not demand an exact match.
        Assert.Equal(expected, Vectors.Angle(a, b), expected * 1e-4f + 1e-5f);
    }

    [Fact]
    public void Angle_in_2D_matches_3D()
    {
        Assert.Equal(0f, Vectors.Angle(Vector2.Zero, new Vector2(-1, -1)));
        Assert.Equal(90f, Vectors.Angle(Vector2.UnitX, new Vector2(0, 3)), 1e-4f);
        Assert.Equal(135f, Vectors.Angle(Vector2.UnitX, new Vector2(-1, 1)), 1e-4f);
    }

    /// <summary>
    /// About +Y, going from +Z to +X is +90, the same sense as a positive yaw. For opposite vectors
    /// the sign is ambiguous, and +180 is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, -1, 0, 1, -45)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    public void SignedAngle_about_up_is_positive_for_a_positive_yaw(
        float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);

        float angle = Vectors.SignedAngle(from, to, Vector3.UnitY);

        Assert.Equal(expected, angle, 1e-3f);
        // Turning from by that angle about the axis must land on to.
        Vector3 turned = Rotations.Rotate(Rotations.AngleAxis(angle, Vector3.UnitY), Vector3.Normalize(from));
        MathAssert.Near(Vector3.Normalize(to), turned);
    }

    [Fact]
    public void SignedAngle_in_2D_is_positive_counter_clockwise()
    {
        Assert.Equal(90f, Vectors.SignedAngle(Vector2.UnitX, Vector2.UnitY), 1e-4f);
        Assert.Equal(-90f, Vectors.SignedAngle(Vector2.UnitY, Vector2.UnitX), 1e-4f);
    }

    [Fact]
    public void MoveTowards_steps_by_maxDelta_and_stops_on_target()
    {
        var target = new Vector3(3, 4, 0);

        // The target is 5 away, since 3-4-5 is a right triangle, so a step of 1 covers a fifth of
        // each component.
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), Vectors.MoveTowards(Vector3.Zero, target, 1f));
        Assert.Equal(target, Vectors.MoveTowards(Vector3.Zero, target, 5f));
        Assert.Equal(target, Vectors.MoveTowards(Vector3.Zero, target, 100f));
        // The distance is 0 here, so dividing by it to get a direction would produce NaN.
        Assert.Equal(target, Vectors.MoveTowards(target, target, 0f));
        MathAssert.Near(new Vector2(0, 2), Vectors.MoveTowards(Vector2.Zero, new Vector2(0, 10), 2f));
        Assert.Equal(new Vector2(0, 10), Vectors.MoveTowards(Vector2.Zero, new Vector2(0, 10), 11f));
    }

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        MathAssert.Near(new Vector3(0, 0, -2), Vectors.ClampMagnitude(new Vector3(0, 0, -10), 2f));
        // This length is about 1.41, under the limit of 2, so the vector must come back exactly as
        // it was.
        Assert.Equal(new Vector3(1, 1, 0), Vectors.ClampMagnitude(new Vector3(1, 1, 0), 2f));
        // A negative limit counts as 0. Scaling by it directly would turn the vector round.
        Assert.Equal(Vector3.Zero, Vectors.ClampMagnitude(new Vector3(1, 1, 0), -1f));
        MathAssert.Near(new Vector2(3, 0), Vectors.ClampMagnitude(new Vector2(7, 0), 3f));
    }

    [Fact]
    public void Normalized_keeps_zero_and_copes_with_tiny_vectors()
    {
        Assert.Equal(Vector3.Zero, Vectors.Normalized(Vector3.Zero));
        Assert.Equal(Vector2.Zero, Vectors.Normalized(Vector2.Zero));
        MathAssert.Near(Vector3.UnitX, Vectors.Normalized(new Vector3(1e-30f, 0, 0)));
        // Values this small are subnormal floats with only a few significant digits left, hence
        // the wider tolerance. Their squares are 0, so the length cannot be computed from them
        // directly.
        MathAssert.Near(new Vector3(0.6f, 0, -0.8f), Vectors.Normalized(new Vector3(3e-42f, 0, -4e-42f)), 1e-3f);
        MathAssert.Near(new Vector2(0, -1), Vectors.Normalized(new Vector2(0, -1e-38f)));
    }

    [Fact]
    public void Project_and_ProjectOnPlane_split_a_vector()
    {
        var v = new Vector3(1, 2, 3);
        var normal = new Vector3(0, 2, 0);

        // The normal has length 2 on purpose. The dot product 4 must be divided by the squared
        // length 4, or the result would be (0, 8, 0).
        MathAssert.Near(new Vector3(0, 2, 0), Vectors.Project(v, normal));
        MathAssert.Near(new Vector3(1, 0, 3), Vectors.ProjectOnPlane(v, normal));
        // Nothing can be projected onto a zero vector, so that part is zero and ProjectOnPlane
        // keeps the whole input. The two parts still add up to v.
        Assert.Equal(Vector3.Zero, Vectors.Project(v, Vector3.Zero));
        Assert.Equal(v, Vectors.ProjectOnPlane(v, Vector3.Zero));
    }

    [Theory]
    [InlineData(-1f, 1f, 2f, 3f)]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(0.25f, 1.5f, 2f, 2.5f)]
    [InlineData(1f, 3f, 2f, 1f)]
    [InlineData(7f, 3f, 2f, 1f)]
    public void Lerp_clamps_t_and_hits_the_ends_exactly(float t, float x, float y, float z)
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(3f, 2f, 1f);

        // Y is 2 at both ends, so it must stay exactly 2 for every t, and a t of -1 or 7 must give
        // an end without rounding error.
        Assert.Equal(new Vector3(x, y, z), Vectors.Lerp(a, b, t));
        Assert.Equal(new Vector2(x, y), Vectors.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), t));
    }

    [Fact]
    public void LerpUnclamped_extrapolates()
    {
        // Beyond the ends the line simply continues: t = 2 doubles the offset from zero, and t =
        // -1 steps backwards.
        Assert.Equal(new Vector3(5, 0, -2), Vectors.LerpUnclamped(Vector3.Zero, new Vector3(2.5f, 0, -1), 2f));
        Assert.Equal(new Vector2(-1, 0), Vectors.LerpUnclamped(Vector2.Zero, Vector2.UnitX, -1f));
    }
}
