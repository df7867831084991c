/*
 * Tests RandomSource for repeatable sequences, correct range ends and reasonable statistics. Every
 * generator is built from a fixed seed, so even the statistical tests give the same result on each
 * run and cannot fail by chance. Draws advance the generator's state, so the order and number of
 * calls within a test are part of what it checks.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class RandomSourceTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_Reseed_restarts_it()
    {
        var first = new RandomSource(42);
        var second = new RandomSource(42);
        for (int i = 0; i < 500; i++)
        {
            // Mixing draw kinds also checks that each one advances both generators equally. If one
            // consumed a different amount, all later draws would differ.
            Assert.Equal(first.Range(0, 1000), second.Range(0, 1000));
            Assert.Equal(first.Value, second.Value);
            Assert.Equal(first.OnUnitSphere, second.OnUnitSphere);
        }

        var source = new RandomSource(7);
        float a = source.Value;
        int b = source.Range(-50, 50);
        // After Reseed the draws must be repeated in the same order, Value and then Range, because
        // each one moves the sequence on.
        source.Reseed(7);
        Assert.Equal(a, source.Value);
        Assert.Equal(b, source.Range(-50, 50));
        Assert.Equal(7, source.Seed);

        Assert.NotEqual(new RandomSource(1).Range(0, int.MaxValue), new RandomSource(2).Range(0, int.MaxValue));
    }

    [Fact]
    public void Sequence_is_pinned_so_runs_replay_on_any_machine()
    {
        // Changing the generator or the seeding breaks replays; these values must not drift.
        var source = new RandomSource(12345);
        int[] expected = [538890, 581685, 478554, 941220, 295183];
        int[] actual = new int[expected.Length];
        for (int i = 0; i < actual.Length; i++)
        {
            actual[i] = source.Range(0, 1_000_000);
        }
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Max is exclusive, so -3 to 4 has seven possible values and 0 to 1 only one.
    /// </summary>
    [Theory]
    [InlineData(-3, 4)]
    [InlineData(0, 1)]
    [InlineData(10, 13)]
    public void Range_int_covers_min_up_to_but_not_max(int min, int max)
    {
        var source = new RandomSource(3);
        var seen = new bool[max - min];
        for (int i = 0; i < 5000; i++)
        {
            int value = source.Range(min, max);
            Assert.InRange(value, min, max - 1);
            // Shifting by min turns the value into an index, so -3 marks slot 0. With 5000 draws
            // over at most seven slots, an unmarked slot means a value that cannot be reached.
            seen[value - min] = true;
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void Range_int_with_an_empty_or_huge_span_stays_defined()
    {
        var source = new RandomSource(5);

        // An empty or reversed range returns min instead of throwing.
        Assert.Equal(5, source.Range(5, 5));
        Assert.Equal(5, source.Range(5, 2));
        bool sawNegative = false;
        bool sawPositive = false;
        for (int i = 0; i < 200; i++)
        {
            // This span is 2^32 - 1, which does not fit an int: a signed max - min would wrap to
            // -1. Seeing both signs shows that the draws are not stuck in one half.
            int value = source.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            sawNegative |= value < 0;
            sawPositive |= value > 0;
        }
        Assert.True(sawNegative && sawPositive);
    }

    [Fact]
    public void Value_reaches_both_ends_of_its_draws()
    {
        Assert.Equal(0f, RandomSource.UnitInclusive(0u));
        // 0xFF must still give 0, so the low eight bits alone do not lift the result. In
        // 0xFFFFFEFF the upper 24 bits are one short of full, so the result must stay below 1.
        Assert.Equal(0f, RandomSource.UnitInclusive(0xFFu));
        Assert.Equal(1f, RandomSource.UnitInclusive(uint.MaxValue));
        Assert.True(RandomSource.UnitInclusive(0xFFFFFEFFu) < 1f);
    }

    /// <summary>
    /// Reversed ends are allowed for floats, which is why the test sorts them into low and high
    /// before checking. Both ends are inclusive, so 2 to 2 is a valid range.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]
    [InlineData(0f, 1e-7f)]
    public void Range_float_stays_inside_both_ends(float min, float max)
    {
        var source = new RandomSource(11);
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(source.Range(min, max), low, high);
        }
        // The draw ends map exactly onto the range ends.
        Assert.Equal(min, Scalar.LerpUnclamped(min, max, 0f));
        Assert.Equal(max, Scalar.LerpUnclamped(min, max, 1f));
    }

    [Fact]
    public void Chance_is_never_for_zero_always_for_one_and_fair_between()
    {
        var source = new RandomSource(99);
        int hits = 0;
        for (int i = 0; i < 10000; i++)
        {
            Assert.False(source.Chance(0f));
            Assert.True(source.Chance(1f));
            hits += source.Chance(0.25f) ? 1 : 0;
        }
        // About 2500 hits are expected with a standard deviation near 43, so the bounds lie more
        // than four deviations away.
        Assert.InRange(hits, 2300, 2700);
    }

    [Fact]
    public void Geometric_draws_are_in_shape_and_unbiased()
    {
        var source = new RandomSource(2024);
        Vector3 sphereSum = Vector3.Zero;
        Vector3 ballSum = Vector3.Zero;
        Vector2 discSum = Vector2.Zero;
        // The mean of 4000 independent unit vectors has a typical length of about 1 / sqrt(4000) =
        // 0.016. The limit of 0.05 leaves room for that noise but still shows a clear bias.
        const int Count = 4000;
        for (int i = 0; i < Count; i++)
        {
            Vector2 disc = source.InsideUnitCircle;
            Vector3 ball = source.InsideUnitSphere;
            Vector3 onSphere = source.OnUnitSphere;
            Quaternion rotation = source.Rotation;

            // The squared length is enough here, as the limit is 1 and 1 squared is 1.
            Assert.True(disc.LengthSquared() <= 1f);
            Assert.True(ball.LengthSquared() <= 1f);
            Assert.Equal(1f, onSphere.Length(), 1e-5f);
            MathAssert.IsUnit(rotation);
            discSum += disc;
            ballSum += ball;
            sphereSum += onSphere;
        }
        // A mean far from the centre would show a generator stuck in one half or octant.
        Assert.True((discSum / Count).Length() < 0.05f, $"disc mean {discSum / Count}");
        Assert.True((ballSum / Count).Length() < 0.05f, $"ball mean {ballSum / Count}");
        Assert.True((sphereSum / Count).Length() < 0.05f, $"sphere mean {sphereSum / Count}");
    }
}
