namespace Throttle.Game.Platform;

/// <summary>
/// The ad mediation SDK with its rewarded video, impression data and the partner SDKs that are only started
/// beside it (social network, header bidding, ad quality). Notifications go to <see cref="Listener"/> and may
/// come on any thread.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Receives the SDK's notifications; null drops them.</summary>
    IAdMediationListener? Listener { get; set; }

    void SetMetaData(string key, string value);

    void SetConsent(bool consent);

    /// <summary>Delivers the rewarded-video notifications through the client-side callbacks.</summary>
    void SetClientSideCallbacks(bool enabled);

    /// <summary>Lets the SDK pause the game while an ad covers the screen.</summary>
    void SetPauseGame(bool enabled);

    void SetUserId(string userId);

    /// <summary>Starts the SDK with its application key and ad units; <see cref="IAdMediationListener.OnInitCompleted"/> follows.</summary>
    void Init(string appKey, IReadOnlyList<string> adUnits);

    void ShouldTrackNetworkState(bool track);

    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video under the SDK's default placement.</summary>
    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);

    /// <summary>The social-network SDK; <paramref name="initialised"/> runs once it has started.</summary>
    void InitSocialNetwork(Action initialised);

    void ActivateSocialNetworkApp();

    void SetSocialNetworkAdvertiserTracking(bool enabled);

    /// <summary>The header-bidding SDK, with the platform's API key (an account setting; never logged).</summary>
    void InitHeaderBidding(string apiKey);

    /// <summary>The ad-quality SDK, with its application key (an account setting; never logged).</summary>
    void InitAdQuality(string appKey, string userId, bool userConsent);
}

/// <summary>What the ad mediation SDK reports. Any method may be called on a worker thread.</summary>
public interface IAdMediationListener
{
    void OnInitCompleted();

    void OnRewardedVideoOpened();

    void OnRewardedVideoClosed();

    /// <summary>A rewarded video is ready, from <paramref name="network"/> for <paramref name="country"/>.</summary>
    void OnRewardedVideoAvailable(string? network, string? country);

    void OnRewardedVideoRewarded();

    void OnRewardedVideoShowFailed(string? description);

    void OnRewardedVideoClicked();

    void OnImpression(AdImpressionData impression);
}

/// <summary>One ad impression as the SDK delivers it; any text may be missing, and the revenue may be absent.</summary>
public sealed record AdImpressionData(string? AdNetwork, string? InstanceName, string? AdUnit, string? Country, string? Placement, double? Revenue);

/// <summary>The crash reporter's custom keys, kept with every report.</summary>
public interface ICrashReporter
{
    void SetCustomKey(string key, string value);
}
