namespace Throttle.Bench;

/// <summary>Figures the bench's measurements report.</summary>
internal static class BenchStats
{
    /// <summary>The middle value, or the mean of the middle two for an even count; NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) * 0.5;
    }
}
