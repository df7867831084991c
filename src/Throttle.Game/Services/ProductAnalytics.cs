namespace Throttle.Game.Services;

/// <summary>Where the game reaches the product-analytics SDK. Until the application controller installs the desktop stand-in, calls are kept in memory.</summary>
public static class ProductAnalytics
{
    public static IProductAnalyticsSdk Sdk { get; set; } = new DesktopProductAnalytics(null, static () => 0.0);

    internal static void Reset() => Sdk = new DesktopProductAnalytics(null, static () => 0.0);
}
