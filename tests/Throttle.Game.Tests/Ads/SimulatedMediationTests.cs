/*
 * Plays rewarded videos through the ad manager in a headless world and checks what each setting of
 * the mediation switches leads to. A switch text is parsed by ServiceSwitches.Parse and handed to
 * AdsWorld; the test then shows a video, steps the clock, clicks the close button if there is one,
 * and reads back events, payouts and impressions. The remaining tests cover the overlay itself and
 * the parser, which must refuse bad values by name and keep defaults for members left out.
 */
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Ads;

/// <summary>The desktop mediation stand-in, steered by the switches of services.json, through the real ad manager.</summary>
public sealed class SimulatedMediationTests
{
    /// <summary>
    /// Each row gives the switches, the placement, the expected events without their "ad_" prefix,
    /// the number of payouts and the number of impressions. An event and a payout are counted
    /// apart: with rewardAt 2 "rewarded" is logged, yet the callback runs 0 times.
    /// </summary>
    [Theory]
    [InlineData("{}", "normal_x2_gold", "ready show_succeeded rewarded closed", 1, 1)]
    [InlineData("""{"noFill": ["game_normal_continue"]}""", "game_normal_continue", "not_ready", 0, 0)]
    [InlineData("""{"noFill": ["game_normal_continue"]}""", "time_bonus", "ready show_succeeded rewarded closed", 1, 1)]
    [InlineData("""{"videoVanishes": true}""", "plus_spin", "", 0, 0)]
    [InlineData("""{"showFailure": "Show Fail - timeout"}""", "plus_spin", "ready show_failed", 0, 0)]
    [InlineData("""{"rewardAt": "afterClose"}""", "plus_spin", "ready show_succeeded closed rewarded", 1, 1)]
    [InlineData("""{"rewardAt": "never"}""", "plus_spin", "ready show_succeeded closed", 0, 1)]
    [InlineData("""{"rewardAt": 2}""", "plus_spin", "ready show_succeeded rewarded closed", 0, 1)]
    [InlineData("""{"rewardAt": 6.8, "videoSeconds": 3}""", "plus_spin", "ready show_succeeded closed rewarded", 1, 1)]
    [InlineData("""{"rewardTwice": true}""", "get_missing_key", "ready show_succeeded rewarded rewarded closed", 1, 1)]
    [InlineData("""{"clickSeconds": 1, "impression": "none"}""", "garage_plus_coin_ad", "ready show_succeeded clicked rewarded closed", 1, 0)]
    [InlineData("""{"mediationInitSeconds": "never"}""", "normal_x2_gold", "not_ready", 0, 0)]
    public void Each_switch_gives_its_course_of_events(string switches, string placement, string events, int paid, int impressions)
    {
        using var world = new AdsWorld(switches: ServiceSwitches.Parse(switches));
        var rewards = 0;
        RookMobileAdsManager.ShowRewardedVideo(() => rewards++, placement);
        // This wait must outlast the countdown, or the close button is not there to click. It also
        // sets the late-reward row: 6.8 lies between the click at 6.5 s and the end of the run at
        // 7.5 s, so "closed" precedes "rewarded".
        world.StepSeconds(6.5);
        // Rows in which no video opens, such as "not_ready", find no button and go on without a
        // click.
        if (UiSystem.Of(world.Runtime).FindVisible("RewardedVideo/btnClose") is { } close)
        {
            UiSystem.Of(world.Runtime).Click(close);
        }

        world.StepSeconds(1);
        Assert.Equal(events, string.Join(" ", world.AdEventNames().Select(n => n["ad_".Length..])));
        Assert.Equal(paid, rewards);
        Assert.Equal(impressions, world.Services.CallsTo(EventTap.Analytics).Count(c => c.Name == "ad_impression"));
        Assert.All(ApplicationController.Events.Where(e => e.Name.StartsWith("ad_", StringComparison.Ordinal)),
            e => Assert.Equal(placement, e.Parameters!.First(p => p.Key == "placement").Value));
        // However the video went, the manager must end up idle, or the next advert could not be
        // told from this one.
        Assert.False(RookMobileAdsManager.isShowingFullScreenAds);
        Assert.Null(world.Manager.CurrentVideo);
    }

    [Fact]
    public void The_overlay_names_the_offer_and_its_advert_is_a_click_its_close_comes_after_the_countdown()
    {
        using var world = new AdsWorld();
        RookMobileAdsManager.ShowRewardedVideo(() => { }, "garage_plus_coin_ad");
        world.StepSeconds(1);
        var video = world.Manager.CurrentVideo!;
        Assert.Equal("garage_plus_coin_ad", video.placementText!.Value);
        // While one video is on screen, no other is reported as ready.
        Assert.False(RookMobileAdsManager.IsRewardedVideoReady());
        var ui = UiSystem.Of(world.Runtime);
        Assert.Null(ui.FindVisible("RewardedVideo/btnClose"));
        Assert.True(ui.Click(ui.FindVisible("RewardedVideo/btnAdvert")!));
        world.Step(2);
        Assert.Equal(["ad_ready", "ad_show_succeeded", "ad_clicked"], world.AdEventNames());
        Assert.Equal(1UL, world.Data.numberOfRewardedVideoClicked);
    }

    /// <summary>
    /// The second column is the name the message must hold: a bad value inside impression is given
    /// with its path, an unknown member by its bare name.
    /// </summary>
    [Theory]
    [InlineData("""{"noFill": "game_normal_continue"}""", "noFill")]
    [InlineData("""{"videoVanishes": 1}""", "videoVanishes")]
    [InlineData("""{"rewardAt": "later"}""", "rewardAt")]
    [InlineData("""{"rewardAt": -1}""", "rewardAt")]
    [InlineData("""{"impression": {"revenue": "lots"}}""", "impression.revenue")]
    [InlineData("""{"impression": {"adNetwork": 3}}""", "impression.adNetwork")]
    [InlineData("""{"impression": {"network": "x"}}""", "network")]
    [InlineData("""{"mediationInitSeconds": "soon"}""", "mediationInitSeconds")]
    public void A_bad_mediation_switch_is_refused_by_name(string json, string named)
    {
        var error = Assert.ThrowsAny<FormatException>(() => ServiceSwitches.Parse(json));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_impression_switch_replaces_only_the_members_it_names()
    {
        // An explicit null replaces the default country, and the text "NaN" is read as a number.
        // The comparison can succeed because double.Equals treats NaN as equal to NaN, unlike the
        // == operator.
        var switches = ServiceSwitches.Parse("""{"impression": {"country": null, "revenue": "NaN"}}""");
        Assert.Equal(ServiceSwitches.DefaultImpression with { Country = null, Revenue = double.NaN }, switches.impression);
    }
}
