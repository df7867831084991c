namespace Throttle.Game.Platform;

/// <summary>What the billboard SDK is told about the player: age segment and gender, and the consent strings.</summary>
public sealed record BillboardUserData(BillboardAgeSegment AgeSegment, BillboardGender Gender)
{
    /// <summary>The IAB TCF v2 consent string; empty when none is stored.</summary>
    public string TcfString { get; init; } = "";

    public bool GdprApplies { get; init; }

    /// <summary>The IAB US Privacy string, "1YYN" or "1YNN"; empty until consent is known.</summary>
    public string UspString { get; init; } = "";
}
