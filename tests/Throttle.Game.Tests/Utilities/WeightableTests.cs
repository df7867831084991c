/*
 * Checks the weighted picks of Weightable: their shares over many draws, their repeatability for a
 * seed, the exact step from a drawn value to an index, and the use of GameRandom when no source is
 * passed.
 */
using Throttle.Engine.Mathematics;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Utilities;

public sealed class WeightableTests
{
    [Fact]
    public void ChancesFollowTheWeights()
    {
        var random = new RandomSource(12345);
        var counts = new int[3];
        const int Draws = 40_000;
        for (var i = 0; i < Draws; i++)
        {
            counts[Weightable.RandomWithWeights([1f, 3f, 0f], random)]++;
        }

        Assert.Equal(0, counts[2]);
        // Weights 1, 3 and 0 give index 1 a share of 3/4, about 30,000 of the 40,000 draws. The
        // fixed seed makes the result the same on every run.
        Assert.InRange(counts[1] / (double)Draws, 0.74, 0.76);
    }

    [Fact]
    public void SameSeedGivesTheSamePicks()
    {
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        float[] weights = [2f, 1f, 5f, 0.5f];
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(Weightable.RandomWithWeights(weights, a), Weightable.RandomWithWeights(weights, b));
        }
    }

    /// <summary>
    /// The upper edge of a weight belongs to it: with weights 1 and 1, a draw of 1 gives index 0
    /// and 1.001 gives index 1. A draw of 0 gives index 0 even when its weight is 0. An empty list,
    /// or a draw beyond the total such as 3.5 of 3, also gives 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 5f }, 0f, 0)]
    [InlineData(new float[] { 0f, 5f }, 0.0001f, 1)]
    [InlineData(new float[] { 0f, 5f }, 5f, 1)]
    [InlineData(new float[] { 1f, 1f }, 1f, 0)]
    [InlineData(new float[] { 1f, 1f }, 1.001f, 1)]
    [InlineData(new float[] { }, 0f, 0)]
    [InlineData(new float[] { 0f, 0f }, 0f, 0)]
    [InlineData(new float[] { 1f, 2f }, 3.5f, 0)]
    public void DrawnValueMapsToIndex(float[] weights, float drawn, int expected)
    {
        Assert.Equal(expected, Weightable.PickAt(weights, drawn));
    }

    [Fact]
    public void TheRunsSourceIsRequired()
    {
        var world = new Data.GameDataWorld();
        // This has to come before GameRandom.Use, as it relies on no source being set.
        Assert.Throws<InvalidOperationException>(() => Weightable.RandomWithWeights([1f]));

        GameRandom.Use(world.Runtime);
        Assert.Same(world.Runtime.Random, GameRandom.Source);
        Assert.Equal(0, Weightable.RandomWithWeights([1f]));
    }
}
