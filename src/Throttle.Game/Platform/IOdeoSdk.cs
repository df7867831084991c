using Throttle.Engine.Mathematics;

namespace Throttle.Game.Platform;

/// <summary>The audio-logo ad SDK. Its callbacks may come on any thread.</summary>
public interface IOdeoSdk
{
    /// <summary>The GDPR consent; <paramref name="consentString"/> is the TCF v2 string, null to pass none.</summary>
    void SetGdprConsent(bool consent, string? consentString);

    /// <summary>The do-not-sell choice; <paramref name="usPrivacyString"/> is the US Privacy string, null to pass none.</summary>
    void SetDoNotSell(bool doNotSell, string? usPrivacyString);

    void SetPlayerId(string playerId);

    void SetChildDirected(bool childDirected);

    /// <summary>"info", "error", ...</summary>
    void SetLogLevel(string level);

    /// <summary>
    /// Starts the SDK with the platform's API key (an account setting; never logged) and the store id (iPhone
    /// only, else empty); <paramref name="initialized"/> runs when the SDK reports that it is initialised.
    /// </summary>
    void Initialize(string apiKey, string storeId, Action initialized);

    /// <summary>Creates the audio-logo ad unit; its notifications go to <paramref name="listener"/>.</summary>
    IOdeoAdUnit CreateAdUnit(OdeoAdUnitSettings settings, IOdeoAdUnitListener listener);

    void OnPause(bool paused);
}

/// <summary>How the audio-logo ad unit looks while it plays.</summary>
public sealed record OdeoAdUnitSettings(ColorF ProgressBar, float CloseButtonSeconds, ColorF Tint, ColorF SecondaryColor);

/// <summary>One audio-logo ad unit, kept prepared by the SDK.</summary>
public interface IOdeoAdUnit
{
    OdeoAdUnitSettings Settings { get; }
}

/// <summary>What an audio-logo ad unit reports. Any method may be called on a worker thread.</summary>
public interface IOdeoAdUnitListener
{
    /// <summary>Whether an ad is ready to play.</summary>
    void OnAvailabilityChanged(bool available);

    void OnShow();

    void OnClose();

    void OnClick();

    void OnImpression();

    void OnReward();
}
