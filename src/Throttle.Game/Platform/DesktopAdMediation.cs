using Throttle.Engine.Core;
using Throttle.Game.Ads;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop ad mediation SDK and its partner SDKs: every call goes to the event log as "mediation", and every
/// notification it delivers is a "mediation" line too, delivered on a worker thread as a real SDK would. A
/// rewarded video is the <see cref="SimulatedRewardedVideo"/> overlay. <see cref="ServiceSwitches"/> decide how
/// long initialisation takes, which offers have no fill, whether a video vanishes between two readiness checks,
/// whether a show fails, when (and how often) the reward is confirmed, when a click is reported and what
/// impression a video brings. Keys and ids are recorded as "set" or "missing", never by value.
/// </summary>
public sealed class DesktopAdMediation(ServiceSwitches switches, ServiceQueue queue, Runtime? runtime) : IAdMediationSdk
{
    private volatile bool initialized;
    private bool vanishAtNextCheck;
    private SimulatedRewardedVideo? video;

    public IAdMediationListener? Listener { get; set; }

    /// <summary>The offer being asked for, for the no-fill switch; the ad manager's current placement unless a test sets another.</summary>
    public Func<string?> Offer { get; set; } = static () => RookMobileAdsManager.instance?.rewardedPlacement;

    /// <summary>The video on screen, or null.</summary>
    public SimulatedRewardedVideo? CurrentVideo => video.Exists() ? video : null;

    public void SetMetaData(string key, string value) =>
        Report("set_meta_data", [new("key", key), new("value", value)]);

    public void SetConsent(bool consent) => Report("set_consent", [new("consent", consent)]);

    public void SetClientSideCallbacks(bool enabled) => Report("set_client_side_callbacks", [new("enabled", enabled)]);

    public void SetPauseGame(bool enabled) => Report("set_pause_game", [new("enabled", enabled)]);

    public void SetUserId(string userId) => Report("set_user_id", [new("user_id", EventTap.SetOrMissing(userId))]);

    public void Init(string appKey, IReadOnlyList<string> adUnits)
    {
        ArgumentNullException.ThrowIfNull(adUnits);
        Report("init", [new("app_key", EventTap.SetOrMissing(appKey)), new("ad_units", string.Join(",", adUnits))]);
        queue.After(switches.mediationInitSeconds, () =>
        {
            initialized = true;
            Notify("init_completed", null, static l => l.OnInitCompleted());
            NotifyAvailable();
        });
    }

    public void ShouldTrackNetworkState(bool track) => Report("should_track_network_state", [new("track", track)]);

    public bool IsRewardedVideoAvailable()
    {
        if (!initialized || CurrentVideo != null || switches.noFill.Contains(Offer() ?? ""))
        {
            return false;
        }

        if (!switches.videoVanishes)
        {
            return true;
        }

        // The video is there at one check and gone at the next, as when a network withdraws its fill meanwhile.
        vanishAtNextCheck = !vanishAtNextCheck;
        return vanishAtNextCheck;
    }

    public void ShowRewardedVideo()
    {
        var offer = Offer() ?? "";
        Report("show_rewarded_video", [new("offer", offer)]);
        var failure = switches.showFailure.Length > 0 ? switches.showFailure
            : runtime == null ? "No screen to show the video on"
            : CurrentVideo != null ? "A video is already showing"
            : null;
        if (failure != null)
        {
            queue.After(0, () => Notify("rewarded_video_show_failed", [new("description", failure)], l => l.OnRewardedVideoShowFailed(failure)));
            return;
        }

        video = SimulatedRewardedVideo.Show(runtime!, offer, (float)switches.videoSeconds, OnClosed, () => queue.After(0, NotifyClicked));
        queue.After(0, () =>
        {
            Notify("rewarded_video_opened", null, static l => l.OnRewardedVideoOpened());
            if (switches.impression is { } impression)
            {
                Notify("impression_data", [
                    new("ad_network", impression.AdNetwork), new("instance_name", impression.InstanceName), new("ad_unit", impression.AdUnit),
                    new("country", impression.Country), new("placement", impression.Placement), new("revenue", impression.Revenue),
                ], l => l.OnImpression(impression));
            }
        });
        if (switches.clickSeconds >= 0)
        {
            queue.After(switches.clickSeconds, NotifyClicked);
        }

        if (switches.rewardAt == "seconds")
        {
            ScheduleRewards(switches.rewardSeconds);
        }
    }

    public void OnApplicationPause(bool paused) => Report("on_application_pause", [new("paused", paused)]);

    public void InitSocialNetwork(Action initialised)
    {
        ArgumentNullException.ThrowIfNull(initialised);
        Report("social_network_init", null);
        queue.After(0, initialised);
    }

    public void ActivateSocialNetworkApp() => Report("social_network_activate_app", null);

    public void SetSocialNetworkAdvertiserTracking(bool enabled) =>
        Report("social_network_set_advertiser_tracking", [new("enabled", enabled)]);

    public void InitHeaderBidding(string apiKey) => Report("header_bidding_init", [new("api_key", EventTap.SetOrMissing(apiKey))]);

    public void InitAdQuality(string appKey, string userId, bool userConsent) =>
        Report("ad_quality_init", [new("app_key", EventTap.SetOrMissing(appKey)), new("user_id", EventTap.SetOrMissing(userId)),
            new("user_consent", userConsent), new("log_level", "info")]);

    /// <summary>The overlay was closed; <paramref name="watchedToEnd"/>: after its countdown.</summary>
    private void OnClosed(bool watchedToEnd)
    {
        video = null;
        if (watchedToEnd && switches.rewardAt == "end")
        {
            ScheduleRewards(0);
        }

        queue.After(0, () => Notify("rewarded_video_closed", null, static l => l.OnRewardedVideoClosed()));
        if (watchedToEnd && switches.rewardAt == "afterClose")
        {
            ScheduleRewards(0);
        }

        // The next video loads at once.
        queue.After(0, NotifyAvailable);
    }

    private void ScheduleRewards(double seconds)
    {
        for (var i = switches.rewardTwice ? 2 : 1; i > 0; i--)
        {
            queue.After(seconds, () => Notify("rewarded_video_rewarded", null, static l => l.OnRewardedVideoRewarded()));
        }
    }

    private void NotifyClicked() => Notify("rewarded_video_clicked", null, static l => l.OnRewardedVideoClicked());

    private void NotifyAvailable()
    {
        var impression = switches.impression ?? ServiceSwitches.DefaultImpression;
        Notify("rewarded_video_available", [new("network", impression.AdNetwork), new("country", impression.Country)],
            l => l.OnRewardedVideoAvailable(impression.AdNetwork, impression.Country));
    }

    private void Notify(string name, KeyValuePair<string, object?>[]? parameters, Action<IAdMediationListener> deliver)
    {
        Report(name, parameters);
        if (Listener is { } listener)
        {
            deliver(listener);
        }
    }

    private static void Report(string name, KeyValuePair<string, object?>[]? parameters) => EventTap.Report(EventTap.Mediation, name, parameters);
}
