/*
 * Follows a rewarded video from the show request to its reward, failure or close, mostly on a
 * scripted SDK whose notifications the test delivers by hand. After a delivery the world is
 * stepped before results are read, since the manager acts on notifications during a step. The
 * reward rule is tested by moving the world's clock forward, and the outcome is read from the
 * recorded ad events, the counters in the saved data and the manager's static state. Further tests
 * cover the SDKs' start-up, a refused device, pause forwarding and the move of old counters.
 */
using Throttle.Engine.Device;
using Throttle.Game.Ads;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Ads;

/// <summary>The show request, the SDK's notifications and the reward rule, on an SDK the test drives.</summary>
public sealed class RewardedVideoRequestTests
{
    /// <summary>
    /// The limit is strict: at exactly 5.0 seconds nothing is paid, at 5.1 the reward is. Only the
    /// payment and the rewarded callback depend on it; the ad_rewarded event and its counter go up
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(5.0, 0)]
    [InlineData(5.1, 1)]
    public void A_reward_pays_only_when_confirmed_more_than_five_seconds_after_the_request(double after, int paid)
    {
        using var world = new AdsWorld(scripted: true);
        var rewards = 0;
        var notified = 0;
        RookMobileAdsManager.onRewardedVideoAdRewarded = () => notified++;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "normal_x2_gold");
        // Keeping only the "show" entries and comparing the list proves that the request reached
        // the SDK exactly once.
        Assert.Equal(["show"], world.Sdk!.Calls.Where(c => c == "show"));

        world.Now += after;
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();

        Assert.Equal(paid, rewards);
        Assert.Equal(paid, notified);
        var rewarded = Assert.Single(world.Events("ad_rewarded")).Parameters!;
        // The order of the parameters is part of the check. Here mode_game comes before level, as
        // in ad_clicked, whereas ad_show_succeeded, ad_show_failed and ad_not_ready put level
        // first.
        Assert.Equal(["count", "ad_units", "mode_game", "level", "placement"], rewarded.Select(p => p.Key));
        Assert.Equal(new object?[] { 1UL, "rewarded", "normal", 7, "normal_x2_gold" }, rewarded.Select(p => p.Value));
        Assert.Equal(1UL, world.Data.numberOfRewardedVideoRewarded);
    }

    /// <summary>
    /// A request is used up by its first payment, so the second confirmation finds nothing to pay.
    /// The counter still reaches 2, because it counts confirmations and not rewards.
    /// </summary>
    [Fact]
    public void A_duplicate_or_late_confirmation_pays_once_and_never_pays_the_next_offer()
    {
        using var world = new AdsWorld(scripted: true);
        var first = 0;
        var second = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => first++, "plus_spin");
        world.Now += 6;
        world.Sdk!.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();
        Assert.Equal(1, first);
        Assert.Equal(2UL, world.Data.numberOfRewardedVideoRewarded);

        // A confirmation that comes in after the close has settled belongs to no request.
        world.Sdk.Deliver(static l => l.OnRewardedVideoClosed());
        // The close settles half a second after it is handled, so 0.6 seconds takes the test just
        // past that point.
        world.StepSeconds(0.6);
        // Ten more seconds rule out the five-second limit as the reason for not paying; only the
        // settled close can explain it.
        world.Now += 10;
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();
        Assert.Equal(1, first);

        // The next offer is paid for its own confirmation only.
        RookMobileAdsManager.ShowRewardedVideo(() => second++, "garage_plus_coin_ad");
        world.Now += 6;
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();
        Assert.Equal((1, 1), (first, second));
    }

    /// <summary>
    /// A failure ends the request: the full-screen flag is cleared at once and a later confirmation
    /// has no reward left to pay.
    /// </summary>
    [Fact]
    public void A_failed_show_is_reported_with_its_description_frees_the_screen_and_pays_nothing()
    {
        using var world = new AdsWorld(scripted: true);
        var rewards = 0;
        // When a third argument is given, the event reports it as the placement in place of the
        // second: "winter" appears below, not "get_missing_key".
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "get_missing_key", "winter");
        Assert.True(RookMobileAdsManager.isShowingFullScreenAds);
        world.Sdk!.Deliver(static l => l.OnRewardedVideoShowFailed("Show Fail - No ads to show"));
        world.Step();

        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        var failed = Assert.Single(world.Events("ad_show_failed")).Parameters!;
        Assert.Equal(["count", "ad_units", "level", "mode_game", "placement", "log"], failed.Select(p => p.Key));
        Assert.Equal(new object?[] { 1UL, "rewarded", 7, "normal", "winter", "Show Fail - No ads to show" }, failed.Select(p => p.Value));

        // Eight seconds is well past the five-second limit, so the unpaid reward can only come
        // from the failed show.
        world.Now += 8;
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();
        Assert.Equal(0, rewards);
    }

    /// <summary>
    /// The tidying up after a close runs half a second late, so a new request can arrive before it.
    /// The old close must be reported under its own placement and must leave the newer request's
    /// state alone.
    /// </summary>
    [Fact]
    public void The_close_keeps_its_placement_and_a_request_within_half_a_second_keeps_its_own()
    {
        using var world = new AdsWorld(scripted: true);
        var closedNotices = 0;
        RookMobileAdsManager.onRewardedVideoAdClosed = () => closedNotices++;
        RookMobileAdsManager.ShowRewardedVideo(() => { }, "game_normal_continue");
        world.Sdk!.Deliver(static l => l.OnRewardedVideoOpened());
        world.Sdk.Deliver(static l => l.OnRewardedVideoClicked());
        world.Sdk.Deliver(static l => l.OnRewardedVideoClosed());
        world.Step();
        world.StepSeconds(0.2);
        RookMobileAdsManager.ShowRewardedVideo(() => { }, "time_bonus");
        // The second request came 0.2 seconds after the close was handled, and this adds 0.5,
        // making 0.7 in all. The first close's delayed step has therefore had its turn, and the
        // new placement and the showing flag must have survived it.
        world.StepSeconds(0.5);

        Assert.Equal(["ad_ready", "ad_show_succeeded", "ad_clicked", "ad_closed", "ad_ready"], world.AdEventNames());
        Assert.Equal("game_normal_continue", world.Events("ad_closed")[0].Parameters!.Last().Value);
        Assert.Equal(["count", "ad_units", "mode_game", "level", "placement"], world.Events("ad_clicked")[0].Parameters!.Select(p => p.Key));
        Assert.Equal(["count", "ad_units", "level", "mode_game", "placement"], world.Events("ad_show_succeeded")[0].Parameters!.Select(p => p.Key));
        Assert.Equal(1, closedNotices);
        Assert.Equal("time_bonus", world.Manager.rewardedPlacement);
        Assert.True(RookMobileAdsManager.isShowingFullScreenAds);

        // With no newer request waiting, this close does clear the placement and the full-screen
        // flag.
        world.Sdk.Deliver(static l => l.OnRewardedVideoClosed());
        world.StepSeconds(0.6);
        Assert.Equal("time_bonus", world.Events("ad_closed")[1].Parameters!.Last().Value);
        Assert.Null(world.Manager.rewardedPlacement);
        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        // Two requests give two ready and two closed, but only the first video was reported as
        // opened and clicked, so those two counters stay at 1.
        Assert.Equal((2UL, 1UL, 1UL, 2UL), (world.Data.numberOfRewardedVideoReady, world.Data.numberOfRewardedVideoShowSucceed,
            world.Data.numberOfRewardedVideoClicked, world.Data.numberOfRewardedVideoClosed));
    }

    /// <summary>
    /// This outcome is quieter than an ordinary refusal: no show call, no ad_ready or ad_not_ready
    /// event and no notice for the player. The confirmation sent afterwards is still logged as
    /// ad_rewarded, yet it pays nothing although six seconds have passed.
    /// </summary>
    [Fact]
    public void A_video_gone_at_the_second_check_writes_one_line_and_nothing_else()
    {
        using var world = new AdsWorld(scripted: true);
        world.Sdk!.Availability.Enqueue(true);
        world.Sdk.Availability.Enqueue(false);
        world.Sdk.Availability.Dequeue();
        var rewards = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "plus_spin");
        world.Now += 6;
        world.Sdk.Deliver(static l => l.OnRewardedVideoRewarded());
        world.Step();

        Assert.Contains(world.Services.Lines, l => l.Message == "Reward based video ad is not ready yet");
        Assert.DoesNotContain("show", world.Sdk.Calls);
        Assert.Equal(["ad_rewarded"], world.AdEventNames());
        Assert.False(world.NoticeShows(out _, out _, out _));
        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        Assert.Equal(0, rewards);
    }

    /// <summary>
    /// Calls are forwarded only when the remote value is "0" and no video is showing; either
    /// condition alone is enough to stop both pause and resume.
    /// </summary>
    [Theory]
    [InlineData("0", false, true)]
    [InlineData("1", false, false)]
    [InlineData("0", true, false)]
    public void Pause_and_resume_reach_the_sdk_unless_configured_off_or_a_video_shows(string dontCallPause, bool videoShowing, bool forwarded)
    {
        using var world = new AdsWorld(scripted: true, files: new Dictionary<string, string>
        {
            ["remote-config.json"] = "{\"DontCallIronSourcePause\": \"" + dontCallPause + "\"}",
        });
        world.StepSeconds(1);
        // Confirms that the value from the supplied file has been loaded, so the result below
        // cannot come from a default.
        Assert.Equal(dontCallPause, DevToDevManager.GetValueRemoteConfig("DontCallIronSourcePause"));
        if (videoShowing)
        {
            // The request alone counts as showing; the SDK does not have to report the video as
            // opened first.
            RookMobileAdsManager.ShowRewardedVideo(() => { }, "normal_x2_gold");
        }

        world.Services.Host.Pause();
        world.Services.Host.Resume();
        // Both host events arrive as one kind of call, with True for pause and False for resume.
        Assert.Equal(forwarded ? ["pause True", "pause False"] : [], world.Sdk!.Calls.Where(c => c.StartsWith("pause ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// On such a device isInitializing stays true and isInitialized stays false, so code that waits
    /// for isInitializing to clear would wait for good.
    /// </summary>
    [Fact]
    public void On_a_refused_device_no_sdk_starts_and_every_request_gets_the_notice()
    {
        using var world = new AdsWorld(scripted: true, device: new DeviceInfo { DeviceModel = "Samsung Galaxy", DeviceName = "J2 Core" });
        world.StepSeconds(1);
        Assert.False(world.Manager.isInitialized);
        Assert.True(world.Manager.isInitializing);
        // The prefix has no trailing space, so it would catch "init_completed" as well as the init
        // call itself.
        Assert.DoesNotContain(world.Sdk!.Calls, c => c.StartsWith("init", StringComparison.Ordinal));

        // The second round shows that the notice comes back after being dismissed and that the
        // not-ready count goes from 1 to 2.
        for (var request = 1; request <= 2; request++)
        {
            var rewards = 0;
            RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "game_normal_continue");
            world.StepSeconds(0.5);
            Assert.True(world.NoticeShows(out var title, out var message, out var button));
            Assert.Equal(("Error", "Video is not available", "OK"), (title, message, button));
            var notReady = world.Events("ad_not_ready").Last().Parameters!;
            Assert.Equal(["count", "ad_units", "level", "mode_game", "placement"], notReady.Select(p => p.Key));
            Assert.Equal(new object?[] { (ulong)request, "rewarded", 7, "normal", "game_normal_continue" }, notReady.Select(p => p.Value));
            PopupNoticeControllerDone(world);
            Assert.Equal(0, rewards);
        }

        Assert.Equal(2UL, world.Data.numberOfRewardedVideoNotReady);
    }

    /// <summary>
    /// Presses the notice's button through its handler and gives the popup a second to close. The
    /// notice must be open, because a missing one would end in a null reference here.
    /// </summary>
    private static void PopupNoticeControllerDone(AdsWorld world)
    {
        Throttle.Game.UI.Popups.PopupNoticeController.Find(world.Runtime)!.onButtonDoneClick();
        world.StepSeconds(1);
    }

    /// <summary>
    /// Runs on the desktop SDK instead of the scripted one. With a two-second attribution delay
    /// nothing may have started after one second, and everything must be finished after three.
    /// </summary>
    [Fact]
    public void The_start_up_waits_for_attribution_and_analytics_then_starts_the_sdks_in_order()
    {
        using var world = new AdsWorld(switches: new ServiceSwitches { attributionStartDelaySeconds = 2, trackingStatus = 3 });
        world.StepSeconds(1);
        Assert.DoesNotContain(world.Calls(EventTap.Mediation), c => c.StartsWith("init ", StringComparison.Ordinal));
        world.StepSeconds(2);

        Assert.True(world.Manager.isInitialized);
        Assert.False(world.Manager.isInitializing);
        // The whole list is compared, so any added, dropped or moved call fails the test.
        // Metadata, consent and the user id all have to come before the init call, while the
        // availability notice can only follow init_completed.
        Assert.Equal(
        [
            "ad_quality_init app_key=missing user_id=set user_consent=True log_level=info",
            "social_network_init",
            "header_bidding_init api_key=missing",
            "set_meta_data key=do_not_sell value=false", "set_meta_data key=is_child_directed value=false",
            "set_meta_data key=Pangle_COPPA value=0", "set_client_side_callbacks enabled=True",
            // No consent step has ended yet: no consent, and the player's do-not-sell choice.
            "set_meta_data key=do_not_sell value=false", "set_consent consent=False",
            "set_pause_game enabled=True", "set_user_id user_id=set", "init app_key=missing ad_units=interstitial,banner,rewardedVideo",
            "should_track_network_state track=True",
            // The social-network SDK's start is answered on the SDK's thread and acted on at the main thread's next turn.
            "init_completed", "rewarded_video_available network=desktop_network country=US",
            "social_network_activate_app", "social_network_set_advertiser_tracking enabled=True",
        ], world.Calls(EventTap.Mediation));
        // IsAdInited is written twice, false before the start and true after it, so a crash report
        // can tell the two phases apart. The network and country repeat the values of the
        // rewarded_video_available call above.
        Assert.Equal(["ISShow=false", "RVShow=false", "IsAdInited=false", "IsAdInited=true", "RVNetwork=desktop_network", "RVCountry=US"],
            world.Services.CallsTo(EventTap.Analytics).Where(c => c.Name == "crash_custom_key").Select(c => c.Parameters![0].Value + "=" + c.Parameters[1].Value));
        // The tracking status given as the number 3 in the switches is stored as text in the user
        // property.
        Assert.Equal("3", FirebaseInit.UserProperties["app_tracking_status"]);
        Assert.Contains("UpdateConsentBigoAds", world.Services.CallsTo(EventTap.Native).Select(c => c.Name));
        Assert.True(RookMobileAdsManager.IsRewardedVideoReady());
    }

    /// <summary>
    /// A readable old value replaces the saved one, so "41" becomes 41. An unreadable one, "oops",
    /// leaves the saved 3 as it was. Both keys are removed either way, so a later start has nothing
    /// to move again and cannot overwrite newer counts.
    /// </summary>
    [Fact]
    public void Counters_kept_in_the_preferences_by_an_earlier_build_move_into_the_saved_data()
    {
        using var world = new AdsWorld(scripted: true);
        world.Runtime.Preferences.SetString(RewardedVideoCounters.numberOfRewardedVideoReady, "41");
        world.Runtime.Preferences.SetString(RewardedVideoCounters.numberOfRewardedVideoClosed, "oops");
        world.Data.numberOfRewardedVideoClosed = 3;
        RewardedVideoCounters.MoveFromPreferences(world.Runtime.Preferences, world.Data);

        Assert.Equal((41UL, 3UL), (world.Data.numberOfRewardedVideoReady, world.Data.numberOfRewardedVideoClosed));
        Assert.False(world.Runtime.Preferences.HasKey(RewardedVideoCounters.numberOfRewardedVideoReady));
        Assert.False(world.Runtime.Preferences.HasKey(RewardedVideoCounters.numberOfRewardedVideoClosed));
    }
}
