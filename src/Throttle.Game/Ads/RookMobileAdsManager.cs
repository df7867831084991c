using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Game.Services;

namespace Throttle.Game.Ads;

/// <summary>
/// Shows rewarded videos on request and reports every step of a video as analytics events. On the desktop the
/// mediation SDK is simulated: a video is available whenever none is on screen, and it is the
/// <see cref="SimulatedRewardedVideo"/> overlay. The reward is granted only when the video confirms it and more
/// than <see cref="MinimumSecondsBeforeReward"/> real seconds have passed since the request.
/// </summary>
public sealed class RookMobileAdsManager : Component
{
    public const double MinimumSecondsBeforeReward = 5.0;

    /// <summary>Device model and name word sets on which no ad SDK is started.</summary>
    private static readonly string[][] RefusedDevices =
    [
        ["huawei", "y5", "lite"],
        ["y5", "lite"],
        ["huawei", "y5"],
        ["moto", "e5", "play"],
        ["moto", "e6", "play"],
        ["lm-x120"],
        ["galaxy", "j4", "core"],
        ["galaxy", "j2", "core"],
        ["acer", "liquid", "s1"],
    ];

    public static RookMobileAdsManager? instance;

    /// <summary>A rewarded video covers the screen: from the show request until 0.5 s after it closed.</summary>
    public static bool isShowingFullScreenAds;

    public static Action? onRewardedVideoAdLoaded;
    public static Action? onRewardedVideoAdRewarded;
    public static Action? onRewardedVideoAdClosed;

    public bool isInitialized;
    public bool isInitializing;

    /// <summary>The reward action of the most recent successful request; replaced by each one, never cleared.</summary>
    public Action? onAdRewarded2;

    /// <summary>Real seconds since start-up when the last video was requested.</summary>
    public double startVideoTime;

    public string? rewardedPlacement;
    public string? rewardedThemeName;

    /// <summary>Length of the simulated video in real seconds.</summary>
    public float simulatedVideoSeconds = 6f;

    /// <summary>The player's current level for the "level" parameter; set by whoever creates the manager.</summary>
    public Func<int>? playerLevel;

    private RewardedVideoCounters? counters;
    private SimulatedRewardedVideo? video;

    /// <summary>The registered manager.</summary>
    public static RookMobileAdsManager Instance => instance.Exists() ? instance! : throw new InvalidOperationException(
        "No RookMobileAdsManager has been created; the start-up creates it before any rewarded video is offered.");

    /// <summary>The video on screen, or null.</summary>
    public SimulatedRewardedVideo? CurrentVideo => video.Exists() ? video : null;

    private RewardedVideoCounters Counters => counters ??= new RewardedVideoCounters(Runtime.Preferences);

    /// <summary>Creates the manager on its own object, kept across scenes.</summary>
    public static RookMobileAdsManager Install(Runtime runtime, Func<int> playerLevel)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(playerLevel);
        var obj = runtime.CreateObject(nameof(RookMobileAdsManager));
        runtime.KeepAcrossScenes(obj);
        var manager = obj.AddComponent<RookMobileAdsManager>();
        manager.playerLevel = playerLevel;
        return manager;
    }

    /// <summary>
    /// Offers a rewarded video. <paramref name="onAdRewarded2"/> runs later, on the main thread, only if the video
    /// is watched to the end more than 5 s after this call; otherwise it never runs. <paramref name="theme_name"/>,
    /// when given, replaces <paramref name="placement"/> in the events.
    /// </summary>
    public static void ShowRewardedVideo(Action onAdRewarded2, string placement, string? theme_name = null) =>
        Instance.Show(onAdRewarded2, placement, theme_name);

    public static bool IsRewardedVideoReady() => instance.Exists() && instance!.IsVideoAvailable();

    internal static void ResetStatics()
    {
        instance = null;
        isShowingFullScreenAds = false;
        onRewardedVideoAdLoaded = null;
        onRewardedVideoAdRewarded = null;
        onRewardedVideoAdClosed = null;
    }

    /// <summary>True on a device whose lower-case model and name hold every word of a refused row.</summary>
    public static bool IsRefusedDevice(string model, string name)
    {
        var text = (model ?? "").ToLowerInvariant() + " " + (name ?? "").ToLowerInvariant();
        foreach (var row in RefusedDevices)
        {
            var all = true;
            foreach (var word in row)
            {
                all &= text.Contains(word, StringComparison.Ordinal);
            }

            if (all)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        instance = this;
        Runtime.KeepAcrossScenes(Owner);
        StartRoutine(InitializeWhenReady());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator InitializeWhenReady()
    {
        yield return Wait.Until(static () => FirebaseInit.isFirebaseInitialized);
        Initialize();
    }

    private void Initialize()
    {
        if (isInitialized || isInitializing)
        {
            return;
        }

        isInitializing = true;
        if (IsRefusedDevice(Runtime.Device.DeviceModel, Runtime.Device.DeviceName))
        {
            Log.Info("Rewarded video is not offered on this device");
            return;
        }

        Log.Info("Initialising the ad mediation SDK on " + Owner.Name + " (desktop: simulated rewarded video)");
        isInitialized = true;
        isInitializing = false;
        onRewardedVideoAdLoaded?.Invoke();
    }

    private bool IsVideoAvailable() => isInitialized && CurrentVideo == null;

    private void Show(Action onReward, string placement, string? themeName)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        rewardedPlacement = placement;
        rewardedThemeName = themeName;
        if (!IsVideoAvailable())
        {
            // The notice popup belongs to the popup framework; until it exists the refusal is logged.
            Log.Info("Video is not available");
            var notReady = Counters.Increment(RewardedVideoCounters.numberOfRewardedVideoNotReady);
            ApplicationController.LogEvent("ad_not_ready", new EventParams()
                .Add("count", notReady)
                .Add("ad_units", "rewarded")
                .Add("level", Level())
                .Add("mode_game", "normal")
                .Add("placement", Placement()), false);
            return;
        }

        startVideoTime = Runtime.Clock.RealtimeSinceStartup;
        onAdRewarded2 = onReward;
        isShowingFullScreenAds = true;
        video = SimulatedRewardedVideo.Show(Owner, simulatedVideoSeconds, OnVideoClosed);
        // The SDK reports the opening from its own side, so it reaches us on a later frame.
        Runtime.Dispatcher.Enqueue(OnVideoOpened);

        var ready = Counters.Increment(RewardedVideoCounters.numberOfRewardedVideoReady);
        ApplicationController.LogEvent("ad_ready", new EventParams()
            .Add("count", ready)
            .Add("ad_units", "rewarded")
            .Add("mode_game", "normal")
            .Add("level", Level())
            .Add("placement", Placement()), false);
    }

    private void OnVideoOpened()
    {
        var count = Counters.Increment(RewardedVideoCounters.numberOfRewardedVideoShowSucceed);
        ApplicationController.LogEvent("ad_show_succeeded", new EventParams()
            .Add("count", count)
            .Add("ad_units", "rewarded")
            .Add("level", Level())
            .Add("mode_game", "normal")
            .Add("placement", Placement()), false);
    }

    private void OnVideoClosed(bool watchedToEnd)
    {
        video = null;
        if (watchedToEnd)
        {
            OnVideoRewarded();
        }

        var count = Counters.Increment(RewardedVideoCounters.numberOfRewardedVideoClosed);
        ApplicationController.LogEvent("ad_closed", new EventParams()
            .Add("count", count)
            .Add("ad_units", "rewarded")
            .Add("mode_game", "normal")
            .Add("level", Level())
            .Add("placement", Placement()), false);
        StartRoutine(AfterClose());
    }

    private void OnVideoRewarded()
    {
        var count = Counters.Increment(RewardedVideoCounters.numberOfRewardedVideoRewarded);
        ApplicationController.LogEvent("ad_rewarded", new EventParams()
            .Add("count", count)
            .Add("ad_units", "rewarded")
            .Add("mode_game", "normal")
            .Add("level", Level())
            .Add("placement", Placement()), false);
        if (Runtime.Clock.RealtimeSinceStartup - startVideoTime > MinimumSecondsBeforeReward)
        {
            onRewardedVideoAdRewarded?.Invoke();
            onAdRewarded2?.Invoke();
        }
    }

    private IEnumerator AfterClose()
    {
        yield return Wait.RealSeconds(0.5f);
        onRewardedVideoAdClosed?.Invoke();
        rewardedPlacement = null;
        rewardedThemeName = null;
        isShowingFullScreenAds = false;
    }

    private string Placement() => rewardedThemeName ?? rewardedPlacement ?? "";

    private int Level()
    {
        if (playerLevel != null)
        {
            return playerLevel();
        }

        Log.WarnOnce("ads.level", "RookMobileAdsManager has no player level source; ad events report level 0");
        return 0;
    }
}
