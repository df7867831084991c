namespace Throttle.Game.Platform;

/// <summary>
/// The audio-ad SDK that takes over when the audio-logo provider is not used. It reads the consent
/// preferences ("AM_GDPR_Consent", "AM_GDPR_Consent_String", "AM_US_Privacy") itself when it starts.
/// Its notifications go to <see cref="Listener"/> and may come on any thread.
/// </summary>
public interface IAudioMobSdk
{
    /// <summary>1 when GDPR applies, else 0.</summary>
    const string GdprConsentKey = "AM_GDPR_Consent";

    /// <summary>The TCF v2 consent string.</summary>
    const string GdprConsentStringKey = "AM_GDPR_Consent_String";

    /// <summary>The US Privacy string.</summary>
    const string UsPrivacyKey = "AM_US_Privacy";

    IAudioMobListener? Listener { get; set; }

    void Configure(AudioMobSettings settings);

    /// <summary>Initialises the plug-in with the last configuration.</summary>
    void InitializePlugin();

    /// <summary>Turns the plug-in on.</summary>
    void Activate();
}

/// <summary>The SDK's configuration; <see cref="ApiKey"/> is an account setting, never logged.</summary>
public sealed record AudioMobSettings(bool ForceTestAds, string LogLevel, bool SendFallbackIdentifier, string ApiKey);

/// <summary>What the audio-ad SDK reports about ads that were started.</summary>
public interface IAudioMobListener
{
    void OnAdRequestCompleted(bool filled);

    void OnAdPlaybackStarted();

    void OnAdPlaybackCompleted();
}
