/*
 * Names the settings that FirebaseInit looks up first in the fetched configuration and then in its
 * table of text defaults, so a key added here without a default there reads as empty text until
 * the service supplies a value.
 */
namespace Throttle.Game.Services;

/// <summary>The remote-configuration keys the game reads.</summary>
public static class FireBaseRemoteConfigKey
{
    public const string kInterstitialConfig = "InterstitialConfig";
    public const string kDontCallIronSourcePause = "DontCallIronSourcePause";
    public const string kLevelUnlockChallenge = "LevelUnlockChallenge";
    public const string kNotificationConfig = "NotificationConfig";
    public const string kAppsflyerAnalyticEvent = "AppsflyerAnalyticEvent";
    public const string kAdImpressionDailyConfig = "AdImpressionDailyConfig";
    public const string kLevelShowPopupAskForChallenge = "LevelShowPopupAskForChallenge";
    public const string kPrePopupRateApp = "PrePopupRateApp";
    public const string kAdvertyAnzuRatio = "AdvertyAnzuRatio";
    public const string kShowMediationDebugger = "ShowMediationDebugger";
    /// <summary>
    /// Unlike its neighbours, this text differs from the constant's name; the text is what the
    /// service is asked for.
    /// </summary>
    public const string kGoogleUmpTestDeviceHashId = "GoogleUmpTestHashIds";
    public const string kGoogleUmpDebugGeo = "GoogleUmpDebugGeo";
    public const string kAudioAdsConfig = "AudioAdsConfig";
}
