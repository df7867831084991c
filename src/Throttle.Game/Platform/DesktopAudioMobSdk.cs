using Throttle.Engine.Storage;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop audio-ad SDK: every call goes to the event log as "audio_ads" ("audiomob_..."). When its plug-in
/// starts it reads the consent preferences as the real SDK does and records what it found ("none" for a
/// preference that is not there). It plays no ad, so its listener is never called. The API key is recorded as
/// "set" or "missing", the consent string as "set" or "empty".
/// </summary>
public sealed class DesktopAudioMobSdk(Func<PreferencesStore?> preferences) : IAudioMobSdk
{
    public IAudioMobListener? Listener { get; set; }

    public void Configure(AudioMobSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Report("audiomob_configure", [
            new("force_test_ads", settings.ForceTestAds), new("log_level", settings.LogLevel),
            new("send_fallback_id", settings.SendFallbackIdentifier), new("api_key", EventTap.SetOrMissing(settings.ApiKey)),
        ]);
    }

    public void InitializePlugin()
    {
        var store = preferences();
        bool Has(string key) => store != null && store.HasKey(key);
        object? gdpr = Has(IAudioMobSdk.GdprConsentKey) ? store!.GetInt(IAudioMobSdk.GdprConsentKey) : "none";
        var consentString = !Has(IAudioMobSdk.GdprConsentStringKey) ? "none"
            : store!.GetString(IAudioMobSdk.GdprConsentStringKey).Length > 0 ? "set" : "empty";
        var usPrivacy = Has(IAudioMobSdk.UsPrivacyKey) ? store!.GetString(IAudioMobSdk.UsPrivacyKey) : "none";
        Report("audiomob_init", [new("gdpr_consent", gdpr), new("consent_string", consentString), new("us_privacy", usPrivacy)]);
    }

    public void Activate() => Report("audiomob_activate", null);

    private static void Report(string name, KeyValuePair<string, object?>[]? parameters) => EventTap.Report(EventTap.AudioAds, name, parameters);
}
