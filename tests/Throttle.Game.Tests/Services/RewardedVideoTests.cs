/*
 * Plays rewarded videos through the static ads manager and checks when the reward is paid, which
 * analytics events are logged and when a request is refused. ReadyWorld installs the saved data,
 * the event log and the ads manager, sets the service flags by hand and steps a few frames until a
 * video is ready. A test then requests a video, steps through the six-second countdown and closes
 * it, after which the callback, the events and the on-screen flag follow over the next frames.
 */
using Throttle.Engine.Device;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// The default device names are ones the refusal list lets through; a test passes others to get
    /// a refused device.
    /// </summary>
    private static ServiceWorld ReadyWorld(string model = "Desktop x64", string name = "test-machine")
    {
        var world = new ServiceWorld(device: new DeviceInfo { DeviceModel = model, DeviceName = name });
        world.LoadSavedData();
        ApplicationController.Install(world.Runtime);
        // The delegate supplies the current level, which comes back as the 12 in the event
        // parameters.
        RookMobileAdsManager.Install(world.Runtime, () => 12);
        // Setting the flags directly replaces starting the real services, whose start-up would add
        // frames and events of its own.
        FirebaseInit.isFirebaseInitialized = true;
        AdjustHelper.isInited = true;
        world.Step(3);
        return world;
    }

    /// <summary>
    /// Returns null while the button is missing or hidden, which is how the tests tell that the
    /// countdown still runs.
    /// </summary>
    private static Graphic? VisibleClose(ServiceWorld world) => UiSystem.Of(world.Runtime).FindVisible("RewardedVideo/btnClose");

    [Fact]
    public void Reward_is_granted_only_by_closing_after_the_countdown()
    {
        using var world = ReadyWorld();
        var rewards = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "normal_x2_gold");
        Assert.True(RookMobileAdsManager.isShowingFullScreenAds);
        Assert.False(RookMobileAdsManager.IsRewardedVideoReady());

        // The countdown lasts six seconds: after 3 s it shows 3, and after 6.1 s the close button
        // is there.
        world.StepSeconds(3);
        Assert.Null(VisibleClose(world));
        Assert.Equal("3", RookMobileAdsManager.Instance!.CurrentVideo!.countdownText!.Value);
        Assert.NotNull(UiSystem.Of(world.Runtime).FindVisible("RewardedVideo/Backdrop"));

        world.StepSeconds(3.1);
        var close = VisibleClose(world);
        Assert.NotNull(close);
        // Reaching the end of the countdown pays nothing yet; the reward waits for the close.
        Assert.Equal(0, rewards);

        Assert.True(UiSystem.Of(world.Runtime).Click(close!));
        // The SDK's confirmation and close come back through a worker thread and the main-thread dispatcher.
        world.Step(2);
        Assert.Equal(1, rewards);
        Assert.Equal(["ad_ready", "ad_show_succeeded", "ad_rewarded", "ad_closed"], world.EventNames());

        var rewarded = ApplicationController.Events[2].Parameters!;
        // The parameter order is checked too, and it differs by event: ad_rewarded puts mode_game
        // before level, ad_show_succeeded the other way round.
        Assert.Equal(["count", "ad_units", "mode_game", "level", "placement"], rewarded.Select(p => p.Key));
        Assert.Equal(new object?[] { 1UL, "rewarded", "normal", 12, "normal_x2_gold" }, rewarded.Select(p => p.Value));
        Assert.Equal(["count", "ad_units", "level", "mode_game", "placement"], ApplicationController.Events[1].Parameters!.Select(p => p.Key));

        // The on-screen flag outlives the close by a short delay: it still holds after 0.3 s and
        // is gone after 0.6 s.
        world.StepSeconds(0.3);
        Assert.True(RookMobileAdsManager.isShowingFullScreenAds);
        world.StepSeconds(0.3);
        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        Assert.Null(RookMobileAdsManager.Instance!.rewardedPlacement);
        Assert.Null(UiSystem.Of(world.Runtime).FindVisible("RewardedVideo/Backdrop"));
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Closing_early_grants_nothing_and_the_countdown_runs_on_real_time()
    {
        using var world = ReadyWorld();
        var rewards = 0;
        // Game time stands still here, yet two real seconds must bring the six-second countdown
        // down to about four.
        world.Runtime.Clock.TimeScale = 0f;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "plus_spin");
        world.StepSeconds(2);
        var video = RookMobileAdsManager.Instance!.CurrentVideo!;
        Assert.InRange(video.RemainingSeconds, 3.9f, 4.1f);
        // The button is still hidden at this point, so the video is closed directly.
        video.Close();
        world.Step(2);

        Assert.Equal(0, rewards);
        Assert.Equal(["ad_ready", "ad_show_succeeded", "ad_closed"], world.EventNames());
        world.StepSeconds(1);
        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        Assert.True(RookMobileAdsManager.IsRewardedVideoReady());
    }

    [Fact]
    public void A_request_while_a_video_is_on_screen_is_refused_and_counters_carry_on()
    {
        using var world = ReadyWorld();
        var second = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => { }, "garage_plus_coin_ad");
        world.Step();
        // Where a third argument is given, it is reported as the placement: the event below
        // carries theme, not get_missing_key.
        RookMobileAdsManager.ShowRewardedVideo(() => second++, "get_missing_key", "theme");

        var notReady = ApplicationController.Events.Last();
        Assert.Equal("ad_not_ready", notReady.Name);
        Assert.Equal(["count", "ad_units", "level", "mode_game", "placement"], notReady.Parameters!.Select(p => p.Key));
        Assert.Equal("theme", notReady.Parameters!.Last().Value);

        world.StepSeconds(6.2);
        RookMobileAdsManager.Instance!.CurrentVideo!.Close();
        world.StepSeconds(1);
        RookMobileAdsManager.ShowRewardedVideo(() => { }, "time_bonus");
        // The refused request did not count as ready, so this third request is number 2, and the
        // same total is kept in the saved data.
        Assert.Equal(2UL, ApplicationController.Events.Last(e => e.Name == "ad_ready").Parameters![0].Value);
        Assert.Equal(2UL, DataManager.Instance.numberOfRewardedVideoReady);
        Assert.Equal(0, second);
    }

    [Fact]
    public void No_video_before_the_analytics_service_or_on_a_refused_device()
    {
        using (var world = new ServiceWorld(device: new DeviceInfo { DeviceModel = "Desktop", DeviceName = "box" }))
        {
            world.LoadSavedData();
            ApplicationController.Install(world.Runtime);
            RookMobileAdsManager.Install(world.Runtime, () => 1);
            AdjustHelper.isInited = true;
            world.Step(3);
            Assert.False(RookMobileAdsManager.IsRewardedVideoReady());
            // Only this flag changes between the two checks, so it alone was holding the video
            // back.
            FirebaseInit.isFirebaseInitialized = true;
            world.Step(3);
            Assert.True(RookMobileAdsManager.IsRewardedVideoReady());
        }

        using var refused = ReadyWorld("Samsung Galaxy", "J2 Core");
        var rewards = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, "game_normal_continue");
        // Seven seconds would cover a whole countdown, so a video or reward that came late would
        // show up.
        refused.StepSeconds(7);
        Assert.Null(RookMobileAdsManager.Instance!.CurrentVideo);
        Assert.Equal(["ad_not_ready"], refused.EventNames());
        Assert.Equal(0, rewards);
    }

    /// <summary>
    /// A row's words may be spread over model and name. Samsung Galaxy with J4 core is refused, but
    /// with plain J4 the word core is missing and the device passes.
    /// </summary>
    [Theory]
    [InlineData("HUAWEI Y5 lite", "", true)]
    [InlineData("moto e6 play", "phone", true)]
    [InlineData("LM-X120", "", true)]
    [InlineData("Samsung Galaxy", "J4 core", true)]
    [InlineData("Samsung Galaxy", "J4", false)]
    [InlineData("Desktop x64", "workstation", false)]
    public void Refusal_list_needs_every_word_of_a_row(string model, string name, bool refused) =>
        Assert.Equal(refused, RookMobileAdsManager.IsRefusedDevice(model, name));
}
