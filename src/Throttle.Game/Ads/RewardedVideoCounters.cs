using System.Globalization;
using Throttle.Engine.Storage;
using Throttle.Game.Data;

namespace Throttle.Game.Ads;

/// <summary>
/// The rewarded-video counters sent as "count" with every ad event live in the saved data. Earlier builds kept
/// them in the preferences store as decimal texts under their own names; those are moved into the saved data
/// once (the larger of the two counts is kept) and then deleted from the preferences.
/// </summary>
public static class RewardedVideoCounters
{
    public const string numberOfRewardedVideoReady = nameof(numberOfRewardedVideoReady);
    public const string numberOfRewardedVideoNotReady = nameof(numberOfRewardedVideoNotReady);
    public const string numberOfRewardedVideoShowSucceed = nameof(numberOfRewardedVideoShowSucceed);
    public const string numberOfRewardedVideoShowFailed = nameof(numberOfRewardedVideoShowFailed);
    public const string numberOfRewardedVideoClosed = nameof(numberOfRewardedVideoClosed);
    public const string numberOfRewardedVideoClicked = nameof(numberOfRewardedVideoClicked);
    public const string numberOfRewardedVideoRewarded = nameof(numberOfRewardedVideoRewarded);

    private static DataManager? moved;

    /// <summary><paramref name="data"/>, with any counters of the preferences store moved into it first (once per saved-data instance).</summary>
    public static DataManager Of(DataManager data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ReferenceEquals(moved, data))
        {
            moved = data;
            if (DataManager.Store is { } preferences)
            {
                MoveFromPreferences(preferences, data);
            }
        }

        return data;
    }

    /// <summary>Moves the counters an earlier build kept in <paramref name="preferences"/> into <paramref name="data"/>; a text that is not a count is dropped.</summary>
    public static void MoveFromPreferences(PreferencesStore preferences, DataManager data)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(data);
        data.numberOfRewardedVideoReady = Take(preferences, numberOfRewardedVideoReady, data.numberOfRewardedVideoReady);
        data.numberOfRewardedVideoNotReady = Take(preferences, numberOfRewardedVideoNotReady, data.numberOfRewardedVideoNotReady);
        data.numberOfRewardedVideoShowSucceed = Take(preferences, numberOfRewardedVideoShowSucceed, data.numberOfRewardedVideoShowSucceed);
        data.numberOfRewardedVideoShowFailed = Take(preferences, numberOfRewardedVideoShowFailed, data.numberOfRewardedVideoShowFailed);
        data.numberOfRewardedVideoClosed = Take(preferences, numberOfRewardedVideoClosed, data.numberOfRewardedVideoClosed);
        data.numberOfRewardedVideoClicked = Take(preferences, numberOfRewardedVideoClicked, data.numberOfRewardedVideoClicked);
        data.numberOfRewardedVideoRewarded = Take(preferences, numberOfRewardedVideoRewarded, data.numberOfRewardedVideoRewarded);
    }

    private static ulong Take(PreferencesStore preferences, string counter, ulong saved)
    {
        if (!preferences.HasKey(counter))
        {
            return saved;
        }

        var old = ulong.TryParse(preferences.GetString(counter, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0UL;
        preferences.DeleteKey(counter);
        return Math.Max(saved, old);
    }
}
