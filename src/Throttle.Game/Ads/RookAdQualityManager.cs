using Throttle.Engine.Core;
using Throttle.Game.Platform;

namespace Throttle.Game.Ads;

/// <summary>Starts the ad-quality SDK on creation, for the device's unique identifier, with consent given.</summary>
public sealed class RookAdQualityManager : Component
{
    /// <summary>Application key of the ad-quality SDK (account setting; never logged), used on every platform. Empty: the service settings' key.</summary>
    public string mjXxzvqqnJheagbl = "";

    /// <summary>The iPhone application key (account setting); the SDK is started with the other on every platform.</summary>
    public string adQualityIos = "";

    protected override void OnCreate()
    {
        ServicePlatform.UseDesktop(Runtime);
        var key = string.IsNullOrEmpty(mjXxzvqqnJheagbl) ? ServicePlatform.Current.adQualityAppKey : mjXxzvqqnJheagbl;
        Log.Info("Initialising the ad-quality SDK");
        ServicePlatform.Mediation.InitAdQuality(key, Runtime.Device.UniqueIdentifier, userConsent: true);
    }
}
