namespace Throttle.Game.Services;

/// <summary>One ad unit's milestone condition.</summary>
public sealed class AdImpressionDailyAdUnitConfig
{
    public string adUnitName = "";
    public ComparisionMethod comparisionMethod = ComparisionMethod.None;
    public int value;
}
