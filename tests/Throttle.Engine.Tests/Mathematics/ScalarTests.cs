/*
 * Covers the Scalar helpers for rounding, wrapping, angles, interpolation, clamping and smoothing.
 * Theory rows hold hand-computed results, with extra rows for edges such as ties, zero lengths,
 * equal ends and reversed bounds. Exact equality is used where the helper promises an exact value,
 * like the ends of Lerp, and a tolerance elsewhere. The SmoothDamp tests differ from the rest
 * because they run many steps and carry a velocity from call to call.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class ScalarTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. 2.4999998 and -0.6 are not
    /// ties and go to the nearest integer.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(-0.6f, -1)]
    public void Rounding_halves_go_to_even(float value, int expected)
    {
        Assert.Equal(expected, Scalar.RoundToInt(value));
        Assert.Equal(expected, Scalar.Round(value));
    }

    /// <summary>
    /// The -0.5 row tells floor from a plain cast, which would cut towards zero and give 0 instead
    /// of -1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(0.5f, 0, 1)]
    [InlineData(2f, 2, 2)]
    public void FloorToInt_and_CeilToInt_round_towards_their_side(float value, int floor, int ceiling)
    {
        Assert.Equal(floor, Scalar.FloorToInt(value));
        Assert.Equal(ceiling, Scalar.CeilToInt(value));
    }

    /// <summary>
    /// With length 2 the pattern repeats every 4: t = 3 is on the way back at 4 - 3 = 1, and t =
    /// -3.5 matches t = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(-3.5f, 0.5f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
    {
        Assert.Equal(expected, Scalar.PingPong(t, 2f), 1e-5f);
    }

    /// <summary>
    /// A tiny negative t is the awkward case: -1e-6 + 360 rounds to 360, which is outside the
    /// half-open range, so it must become 0. A length of 0 gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(-1e-6f, 360f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        float wrapped = Scalar.Repeat(t, length);

        Assert.Equal(expected, wrapped, 1e-4f);
        // With length 0 the range [0, 0) is empty and no value could pass the check.
        if (length > 0f)
        {
            Assert.True(wrapped >= 0f && wrapped < length, $"{wrapped} outside [0, {length})");
        }
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn is reported as +180 whichever way the
    /// target is written. From -190 to 0 the raw difference 190 becomes 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 10f, 10f)]
    [InlineData(-190f, 0f, -170f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_is_the_short_signed_turn(float current, float target, float expected)
    {
        Assert.Equal(expected, Scalar.DeltaAngle(current, target), 1e-4f);
    }

    [Fact]
    public void Angle_helpers_go_the_short_way_round()
    {
        Assert.Equal(355f, Scalar.MoveTowardsAngle(350f, 10f, 5f), 1e-4f);
        // The gap is 20 and the step 30, so the target is returned as given: 10, not the
        // equivalent 370.
        Assert.Equal(10f, Scalar.MoveTowardsAngle(350f, 10f, 30f));
        // 270 is the same direction as -90, so the short way is down. The result is left at -5 and
        // not wrapped to 355.
        Assert.Equal(-5f, Scalar.MoveTowardsAngle(0f, 270f, 5f), 1e-4f);
        // Halfway may come out as 0 or 360, so only the direction is compared.
        MathAssert.SameAngle(0f, Scalar.LerpAngle(350f, 10f, 0.5f));
        MathAssert.SameAngle(10f, Scalar.LerpAngle(350f, 10f, 3f));
    }

    [Fact]
    public void MoveTowards_never_passes_the_target()
    {
        Assert.Equal(3f, Scalar.MoveTowards(1f, 5f, 2f));
        Assert.Equal(5f, Scalar.MoveTowards(1f, 5f, 10f));
        // The step is given as a positive size, and the side on which the target lies decides its
        // sign.
        Assert.Equal(-1f, Scalar.MoveTowards(1f, -5f, 2f));
        Assert.Equal(-5f, Scalar.MoveTowards(-5f, -5f, 0f));
    }

    [Fact]
    public void Lerp_clamps_is_exact_at_the_ends_and_constant_for_equal_ends()
    {
        // The ends are compared without a tolerance, since a + (b - a) * t may miss b by a
        // rounding error at t = 1.
        Assert.Equal(0.7f, Scalar.Lerp(0.1f, 0.7f, 1f));
        Assert.Equal(0.1f, Scalar.Lerp(0.1f, 0.7f, 0f));
        Assert.Equal(0.7f, Scalar.Lerp(0.1f, 0.7f, 5f));
        Assert.Equal(0.1f, Scalar.Lerp(0.1f, 0.7f, -5f));
        Assert.Equal(0.4f, Scalar.Lerp(0.1f, 0.7f, 0.5f), 1e-6f);
        // The step of 1/16 is exact in binary, so t reaches 1 precisely and that end is tested
        // too.
        for (float t = 0f; t <= 1f; t += 0.0625f)
        {
            Assert.Equal(0.3f, Scalar.Lerp(0.3f, 0.3f, t));
        }
        Assert.Equal(13f, Scalar.LerpUnclamped(1f, 5f, 3f));
    }

    /// <summary>
    /// Reversed ends work as well. Equal ends would divide by zero, so the answer is defined as 0
    /// even for a value far away.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(20f, 10f, 15f, 0.5f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(10f, 20f, 5f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 99f, 0f)]
    public void InverseLerp_is_clamped_and_zero_for_equal_ends(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, Scalar.InverseLerp(a, b, value));
    }

    [Fact]
    public void Clamp_never_throws_for_reversed_bounds()
    {
        Assert.Equal(2f, Scalar.Clamp(5f, 0f, 2f));
        Assert.Equal(0, Scalar.Clamp(-5, 0, 2));
        // With min 3 above max 2 the result is the first bound, whereas Math.Clamp would throw for
        // such arguments.
        Assert.Equal(3f, Scalar.Clamp(1f, 3f, 2f));
        Assert.Equal(1f, Scalar.Clamp01(1.5f));
        Assert.Equal(0f, Scalar.Clamp01(-0.5f));
    }

    /// <summary>
    /// The allowed gap grows with the size of the inputs: 0.5 passes at a million, while 1e-10
    /// against 0 fails because there is nothing to scale by.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(0f, 1e-10f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_uses_a_relative_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Scalar.Approximately(a, b));
    }

    /// <summary>
    /// The curve is 3t^2 - 2t^3. At t = 0.25 that is 0.1875 - 0.03125 = 0.15625, so the result is
    /// 10 + 10 * 0.15625 = 11.5625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(0.25f, 11.5625f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 20f)]
    public void SmoothStep_eases_and_clamps(float t, float expected)
    {
        Assert.Equal(expected, Scalar.SmoothStep(10f, 20f, t), 1e-4f);
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(1f, 1f / 30f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.1f, 1f)]
    public void SmoothDamp_converges_without_overshoot(float smoothTime, float deltaTime)
    {
        float current = 0f;
        float velocity = 0f;
        float previous = current;
        // Runs for about six smoothing times, and for at least three steps. With 0.1 and a time
        // step of 1 the formula alone would give a single step.
        int steps = Math.Max(3, (int)MathF.Ceiling(smoothTime * 6f / deltaTime));
        for (int step = 0; step < steps; step++)
        {
            // The velocity must be the same variable on each call, as it carries the motion from
            // one step to the next.
            current = Scalar.SmoothDamp(current, 10f, ref velocity, smoothTime, deltaTime);
            // Each step must move forward or stay, and must not pass 10, even when the time step
            // is ten times the smoothing time.
            Assert.True(current >= previous && current <= 10f, $"{current} after {previous} at step {step}");
            previous = current;
        }
        Assert.Equal(10f, current, 0.05f);
    }

    [Fact]
    public void SmoothDamp_respects_maxSpeed_and_a_paused_clock()
    {
        float current = 0f;
        float velocity = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            current = Scalar.SmoothDamp(current, 100f, ref velocity, 0.2f, 1f / 60f, maxSpeed: 2f);
        }
        // Sixty frames of 1/60 make one second, so at speed 2 the value can cover about 2 units.
        // The lower bound allows for the time spent speeding up.
        Assert.InRange(current, 1.5f, 2.05f);

        float settledVelocity = 0f;
        Assert.Equal(5f, Scalar.SmoothDamp(5f, 5f, ref settledVelocity, 0.2f, 0f));
        Assert.Equal(0f, settledVelocity);

        float movingVelocity = 3f;
        // A time step of 0 must not divide by zero. Position and velocity both stay as they were,
        // so motion can resume after a pause.
        Assert.Equal(1f, Scalar.SmoothDamp(1f, 5f, ref movingVelocity, 0.2f, 0f));
        Assert.Equal(3f, movingVelocity);
    }

    /// <summary>
    /// Zero counts as positive here, unlike Math.Sign, which returns 0 for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_counts_zero_as_positive(float value, float expected)
    {
        Assert.Equal(expected, Scalar.Sign(value));
    }
}
