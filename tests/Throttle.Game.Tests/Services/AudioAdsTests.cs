/*
 * Follows the audio ad manager from its first request to the choice of a network. Nothing is
 * prepared until the audio logo is ready; the prepared unit then has ten seconds to report, or the
 * manager moves on to the other network.
 */
using Throttle.Game.Ads;

namespace Throttle.Game.Tests.Services;

public sealed class AudioAdsTests
{
    [Fact]
    public void Requests_prepare_one_unit_and_a_silent_unit_hands_over_after_ten_seconds()
    {
        using var world = new ServiceWorld();
        var manager = world.Runtime.CreateObject("AudioAds").AddComponent<AudioAdsManager>();
        world.StepSeconds(5);
        AudioAdsManager.RequestAudioAdIfNeeded();
        Assert.False(manager.HasAdUnit);

        manager.OnAudioLogoInitialized();
        Assert.True(manager.HasAdUnit);
        var first = manager.lastRequestAdTime;
        world.StepSeconds(2);
        AudioAdsManager.RequestAudioAdIfNeeded();
        // An unchanged time shows that a request made while a unit is pending does not prepare
        // another.
        Assert.Equal(first, manager.lastRequestAdTime);

        // 2 + 8.5 = 10.5 seconds after the unit was prepared, just past its ten.
        world.StepSeconds(8.5);
        Assert.Equal(AudioAdType.AudioMob, manager.currentActiveAd);
        AudioAdsManager.RequestAudioAdIfNeeded();
        Assert.True(manager.lastRequestAdTime > first);
    }

    [Fact]
    public void A_unit_that_reports_in_time_stays_active()
    {
        using var world = new ServiceWorld();
        var manager = world.Runtime.CreateObject("AudioAds").AddComponent<AudioAdsManager>();
        world.StepSeconds(5);
        manager.OnAudioLogoInitialized();
        world.StepSeconds(3);
        // Even "not available" counts as a report: the unit stays active although 3 + 12 = 15
        // seconds pass.
        manager.OnAdAvailabilityChanged(false);
        world.StepSeconds(12);
        Assert.Equal(AudioAdType.Odeo, manager.currentActiveAd);
        Assert.False(manager.isAdAvailable);
    }
}
