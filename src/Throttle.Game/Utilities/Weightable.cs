using Throttle.Engine.Mathematics;

namespace Throttle.Game.Utilities;

/// <summary>Something drawn with a weight; carries the weighted pick.</summary>
public class Weightable
{
    public float weight;

    /// <summary>An index drawn with chances in proportion to the weights, from the run's random source.</summary>
    public static int RandomWithWeights(IReadOnlyList<float> weights) => RandomWithWeights(weights, GameRandom.Source);

    public static int RandomWithWeights(IReadOnlyList<float> weights, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var total = 0f;
        for (var i = 0; i < weights.Count; i++)
        {
            total += weights[i];
        }

        return PickAt(weights, random.Range(0f, total));
    }

    /// <summary>
    /// The index whose share of the total holds <paramref name="r"/> (a value in [0, total]). A value on the
    /// boundary between two items falls to the earlier one, so 0 gives index 0 even when its weight is 0;
    /// an empty list, or a value past the end, gives 0.
    /// </summary>
    internal static int PickAt(IReadOnlyList<float> weights, float r)
    {
        for (var i = 0; i < weights.Count; i++)
        {
            r -= weights[i];
            if (r <= 0f)
            {
                return i;
            }
        }

        return 0;
    }
}
