using System.Globalization;
using Throttle.Engine.Storage;

namespace Throttle.Game.Ads;

/// <summary>
/// The run-spanning rewarded-video counters sent as "count" with every ad event, kept in the preferences store
/// as decimal texts under their own names. A text that is not a number counts as 0 from then on.
/// </summary>
public sealed class RewardedVideoCounters
{
    public const string numberOfRewardedVideoReady = nameof(numberOfRewardedVideoReady);
    public const string numberOfRewardedVideoNotReady = nameof(numberOfRewardedVideoNotReady);
    public const string numberOfRewardedVideoShowSucceed = nameof(numberOfRewardedVideoShowSucceed);
    public const string numberOfRewardedVideoShowFailed = nameof(numberOfRewardedVideoShowFailed);
    public const string numberOfRewardedVideoClosed = nameof(numberOfRewardedVideoClosed);
    public const string numberOfRewardedVideoClicked = nameof(numberOfRewardedVideoClicked);
    public const string numberOfRewardedVideoRewarded = nameof(numberOfRewardedVideoRewarded);

    private readonly PreferencesStore preferences;

    public RewardedVideoCounters(PreferencesStore preferences) =>
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));

    public ulong Get(string counter) =>
        ulong.TryParse(preferences.GetString(counter, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0UL;

    /// <summary>Adds one and returns the new count.</summary>
    public ulong Increment(string counter)
    {
        var value = Get(counter) + 1;
        preferences.SetString(counter, value.ToString(CultureInfo.InvariantCulture));
        return value;
    }
}
