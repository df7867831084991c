namespace Throttle.Game.Platform;

/// <summary>How the product-analytics SDK is initialised.</summary>
public sealed class ProductAnalyticsConfig
{
    public string logLevel = "error";
    public bool trackingAvailability = true;
    public int currentLevel;

    /// <summary>The device's unique identifier; the SDK is given it, logs never are.</summary>
    public string userId = "";
}
