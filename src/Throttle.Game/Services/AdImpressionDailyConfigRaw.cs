namespace Throttle.Game.Services;

/// <summary>The JSON form of the key "AdImpressionDailyConfig".</summary>
public sealed class AdImpressionDailyConfigRaw
{
    public string? appsflyerEventName;
    public string? adjustEventToken;

    /// <summary>Ad-unit name to condition text: an operator followed directly by an integer, such as "&gt;=5".</summary>
    public Dictionary<string, string>? AdUnitName = new();

    /// <summary>"OR" or "AND".</summary>
    public string? Condition;
}
