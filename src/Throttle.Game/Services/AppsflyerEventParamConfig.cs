namespace Throttle.Game.Services;

/// <summary>One condition of an attribution routing rule.</summary>
public sealed class AppsflyerEventParamConfig
{
    /// <summary>Key of the event parameter to test.</summary>
    public string? paramName;

    /// <summary>Expected value as text; empty: the parameter being there is enough.</summary>
    public string? paramValue;

    /// <summary>"=", "&gt;" or "&lt;".</summary>
    public string? comparisonMethod;
}
