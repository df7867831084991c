namespace Throttle.Game.Platform;

/// <summary>The attribution the SDK reports for the install; any value may be missing.</summary>
public sealed record AttributionDetails(
    string? TrackerName, string? TrackerToken, string? Network, string? Campaign, string? Adgroup, string? Creative, string? ClickLabel, string? Adid);
