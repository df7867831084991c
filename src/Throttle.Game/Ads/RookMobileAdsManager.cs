using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Localisation;
using Throttle.Engine.Routines;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.Ads;

/// <summary>
/// Starts the ad mediation SDK once attribution and the analytics service are up, and shows rewarded videos on
/// request. Every step of a video is reported as an analytics event with its saved counter; the caller's reward
/// runs at most once per request, on the main thread, when the SDK confirms the reward more than
/// <see cref="MinimumSecondsBeforeReward"/> real seconds after the request. Every impression's revenue goes to
/// analytics, to the daily milestones and to attribution.
/// </summary>
public sealed class RookMobileAdsManager : Component, IAdMediationListener
{
    public const double MinimumSecondsBeforeReward = 5.0;

    /// <summary>Real seconds after a close before the screen counts as free again.</summary>
    public const float CloseSettleSeconds = 0.5f;

    public const string VideoNotAvailableTitleTerm = "UI/Error";
    public const string VideoNotAvailableTerm = "UI/Video is not available";
    public const string VideoNotAvailableButtonTerm = "UI/Ok";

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

    private static readonly string[] AdUnits = ["interstitial", "banner", "rewardedVideo"];

    public static RookMobileAdsManager? instance;

    /// <summary>A rewarded video covers the screen: from the show request until 0.5 s after it closed.</summary>
    public static bool isShowingFullScreenAds;

    public static Action? onRewardedVideoAdLoaded;
    public static Action? onRewardedVideoAdRewarded;
    public static Action? onRewardedVideoAdClosed;

    /// <summary>Country of the last ad impression.</summary>
    public static string? country;

    /// <summary>Application key of the mediation SDK (account setting; never logged). Empty: the service settings' key.</summary>
    public string appIdAndroid = "";
    public string appIdIos = "";

    /// <summary>API keys of the header-bidding SDK (account settings; never logged). Empty: the service settings' key.</summary>
    public string apsApiKeyAndroid = "";
    public string apsApiKeyIos = "";

    public bool isInitialized;

    /// <summary>Set when initialisation begins; stays set on a refused device.</summary>
    public bool isInitializing;

    /// <summary>The reward action of the current request; cleared once paid, when the request fails and when its video has closed.</summary>
    public Action? onAdRewarded2;

    /// <summary>Real (monotonic) seconds since start-up when the last video was requested.</summary>
    public double startVideoTime;

    public string? rewardedPlacement;
    public string? rewardedThemeName;

    /// <summary>The player's current level for the "level" parameter; set by whoever creates the manager.</summary>
    public Func<int>? playerLevel;

    /// <summary>The monotonic clock the reward gate reads; the runtime's real clock unless a test sets another.</summary>
    internal Func<double>? realTime;

    // Each successful show request gets the next number; a close only settles the request it belongs to.
    private long request;
    private MainThreadHop? hop;
    private IAdMediationSdk? sdk;

    /// <summary>The registered manager, else one found in the loaded scenes (kept across scenes from then on); null when there is none.</summary>
    public static RookMobileAdsManager? Instance
    {
        get
        {
            if (instance.Exists())
            {
                return instance;
            }

            var found = ApplicationController.Instance?.Runtime.FindObjectOfType<RookMobileAdsManager>();
            if (found != null)
            {
                instance = found;
                found.Runtime.KeepAcrossScenes(found.Owner);
            }

            return found;
        }
    }

    /// <summary>The desktop's video on screen, or null (always null on a device, where the SDK draws its own).</summary>
    public SimulatedRewardedVideo? CurrentVideo => (ServicePlatform.Mediation as DesktopAdMediation)?.CurrentVideo;

    private static ICrashReporter CrashReporter => ServicePlatform.CrashReporter;

    private double Now => realTime?.Invoke() ?? Runtime.Clock.RealtimeSinceStartup;

    /// <summary>Creates the manager on its own object, kept across scenes.</summary>
    public static RookMobileAdsManager Install(Runtime runtime, Func<int> playerLevel)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(playerLevel);
        var obj = runtime.CreateObject(nameof(RookMobileAdsManager));
        runtime.KeepAcrossScenes(obj);
        var manager = obj.AddComponent<RookMobileAdsManager>();
        manager.playerLevel = playerLevel;
        obj.AddComponent<RookAdQualityManager>();
        return manager;
    }

    /// <summary>
    /// Offers a rewarded video. <paramref name="onAdRewarded2"/> runs later, on the main thread, at most once, only
    /// if the SDK confirms the reward more than 5 s after this call; otherwise it never runs. With no video the
    /// not-available notice is shown. <paramref name="theme_name"/>, when given, replaces
    /// <paramref name="placement"/> in the events.
    /// </summary>
    public static void ShowRewardedVideo(Action onAdRewarded2, string placement, string? theme_name = null)
    {
        ArgumentNullException.ThrowIfNull(onAdRewarded2);
        if (Instance is { } manager)
        {
            manager.Show(onAdRewarded2, placement, theme_name);
            return;
        }

        // No manager at all (a scene started without the app-level objects): the offer is simply not available.
        var runtime = ApplicationController.Instance?.Runtime;
        runtime?.Log.Error("No RookMobileAdsManager exists; the rewarded video \"" + placement + "\" is not available");
        ReportNotReady(runtime, theme_name ?? placement, SavedLevel(), DataManager.IsLoaded);
    }

    /// <summary>The mediation SDK is initialised and reports a rewarded video available.</summary>
    public static bool IsRewardedVideoReady() => Instance is { } manager && manager.IsVideoAvailable();

    internal static void ResetStatics()
    {
        instance = null;
        isShowingFullScreenAds = false;
        onRewardedVideoAdLoaded = null;
        onRewardedVideoAdRewarded = null;
        onRewardedVideoAdClosed = null;
        country = null;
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

    /// <summary>The placement events carry: the theme name when one was given, else the placement.</summary>
    public string Placement() => rewardedThemeName ?? rewardedPlacement ?? "";

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        instance = this;
        hop = new MainThreadHop(Runtime);
        Runtime.KeepAcrossScenes(Owner);
        ServicePlatform.UseDesktop(Runtime);
        StartRoutine(InitializeWhenReady());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }

        if (sdk != null && sdk.Listener == this)
        {
            sdk.Listener = null;
        }
    }

    /// <summary>The app's pause and resume reach the SDK unless a video is showing or the remote configuration says not to.</summary>
    protected override void OnPause(bool paused)
    {
        if (!isInitialized || isShowingFullScreenAds || sdk == null
            || DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kDontCallIronSourcePause) == "1")
        {
            return;
        }

        sdk.OnApplicationPause(paused);
    }

    private IEnumerator InitializeWhenReady()
    {
        yield return Wait.Until(static () => AdjustHelper.isInited && FirebaseInit.isFirebaseInitialized);
        Initialize();
    }

    private void Initialize()
    {
        if (isInitialized || isInitializing)
        {
            return;
        }

        CrashReporter.SetCustomKey("ISShow", "false");
        CrashReporter.SetCustomKey("RVShow", "false");
        CrashReporter.SetCustomKey("IsAdInited", "false");
        isInitializing = true;
        if (IsRefusedDevice(Runtime.Device.DeviceModel, Runtime.Device.DeviceName))
        {
            Log.Info("No ad SDK is started on this device (" + Runtime.Device.DeviceModel + "); rewarded videos are not available");
            return;
        }

        var mediation = sdk = ServicePlatform.Mediation;
        var trackingStatus = ServicePlatform.Attribution.GetAppTrackingAuthorizationStatus();
        mediation.InitSocialNetwork(() => OnMainThread(() =>
        {
            mediation.ActivateSocialNetworkApp();
            mediation.SetSocialNetworkAdvertiserTracking(trackingStatus == 3);
        }));

        var iPhone = Runtime.Device.Platform == DevicePlatform.IPhone || ServicePlatform.Current.IsIPhone;
        Log.Info("Initialising the header-bidding SDK");
        mediation.InitHeaderBidding(Setting(iPhone ? apsApiKeyIos : apsApiKeyAndroid, ServicePlatform.Current.headerBiddingApiKey));

        FirebaseInit.SetUserProperty("app_tracking_status", trackingStatus.ToString(CultureInfo.InvariantCulture));

        mediation.SetMetaData("do_not_sell", "false");
        mediation.SetMetaData("is_child_directed", "false");
        mediation.SetMetaData("Pangle_COPPA", "0");
        mediation.SetClientSideCallbacks(true);

        GoogleUmpManager.PassConsentAtMediationStart(mediation);

        Log.Info("Initialising the ad mediation SDK on " + Owner.Name);
        mediation.SetPauseGame(true);
        mediation.SetUserId(Runtime.Device.UniqueIdentifier);
        mediation.Listener = this;
        mediation.Init(Setting(appIdAndroid, ServicePlatform.Current.adMediationAppKey), AdUnits);
        mediation.ShouldTrackNetworkState(true);
    }

    private static string Setting(string own, string fallback) => string.IsNullOrEmpty(own) ? fallback : own;

    private bool IsVideoAvailable() => isInitialized && sdk != null && sdk.IsRewardedVideoAvailable();

    private void Show(Action onReward, string placement, string? themeName)
    {
        rewardedPlacement = placement;
        rewardedThemeName = themeName;
        if (!IsVideoAvailable())
        {
            ReportNotReady(Runtime, Placement(), Level(), counted: true);
            return;
        }

        startVideoTime = Now;
        onAdRewarded2 = onReward;
        if (!sdk!.IsRewardedVideoAvailable())
        {
            Log.Info("Reward based video ad is not ready yet");
            // Nothing is shown, so nothing may be paid for this request, not even by a late confirmation.
            onAdRewarded2 = null;
            return;
        }

        request++;
        isShowingFullScreenAds = true;
        sdk.ShowRewardedVideo();

        var ready = ++Counters.numberOfRewardedVideoReady;
        ApplicationController.LogEvent("ad_ready", VideoEvent(ready, levelFirst: false), false);
    }

    /// <summary>The not-available notice and "ad_not_ready".</summary>
    private static void ReportNotReady(Runtime? runtime, string placement, int level, bool counted)
    {
        if (runtime != null && PopupNoticeController.Find(runtime) is { } notice)
        {
            var localization = Localization.Of(runtime);
            notice.Show(localization.Translate(VideoNotAvailableTitleTerm), localization.Translate(VideoNotAvailableTerm),
                localization.Translate(VideoNotAvailableButtonTerm), null);
        }
        else
        {
            runtime?.Log.Warning("Video is not available, and there is no notice popup to say so");
        }

        var notReady = counted ? ++Counters.numberOfRewardedVideoNotReady : 0UL;
        ApplicationController.LogEvent("ad_not_ready", VideoEvent(notReady, level, placement, levelFirst: true), false);
    }

    /// <summary>The saved data that holds the counters, with counters kept by earlier builds in the preferences moved in once.</summary>
    private static DataManager Counters => RewardedVideoCounters.Of(DataManager.Instance);

    private EventParams VideoEvent(ulong count, bool levelFirst) => VideoEvent(count, Level(), Placement(), levelFirst);

    /// <summary>A rewarded-video event's parameters: count and unit, then level and mode in one of the two orders the events use, then the placement.</summary>
    private static EventParams VideoEvent(ulong count, int level, string placement, bool levelFirst)
    {
        var parameters = new EventParams().Add("count", count).Add("ad_units", "rewarded");
        return levelFirst
            ? parameters.Add("level", level).Add("mode_game", "normal").Add("placement", placement)
            : parameters.Add("mode_game", "normal").Add("level", level).Add("placement", placement);
    }

    private void OnMainThread(Action action) => hop!.Run(action);

    void IAdMediationListener.OnInitCompleted() => OnMainThread(() =>
    {
        isInitialized = true;
        isInitializing = false;
        CrashReporter.SetCustomKey("IsAdInited", "true");
        try
        {
            CommonFunctionsBinder.UpdateConsentBigoAds();
        }
        catch (Exception e)
        {
            Log.Error("UpdateConsentBigoAds failed: " + e.Message);
        }
    });

    void IAdMediationListener.OnRewardedVideoOpened() => OnMainThread(() =>
        ApplicationController.LogEvent("ad_show_succeeded", VideoEvent(++Counters.numberOfRewardedVideoShowSucceed, levelFirst: true), false));

    void IAdMediationListener.OnRewardedVideoClicked() => OnMainThread(() =>
        ApplicationController.LogEvent("ad_clicked", VideoEvent(++Counters.numberOfRewardedVideoClicked, levelFirst: false), false));

    void IAdMediationListener.OnRewardedVideoShowFailed(string? description) => OnMainThread(() =>
    {
        var parameters = VideoEvent(++Counters.numberOfRewardedVideoShowFailed, levelFirst: true).Add("log", description ?? "");
        ApplicationController.LogEvent("ad_show_failed", parameters, false);
        // No close follows a failed show: the screen is free again and the failed request pays nothing.
        onAdRewarded2 = null;
        isShowingFullScreenAds = false;
    });

    void IAdMediationListener.OnRewardedVideoRewarded() => Runtime.Dispatcher.Enqueue(() =>
    {
        ApplicationController.LogEvent("ad_rewarded", VideoEvent(++Counters.numberOfRewardedVideoRewarded, levelFirst: false), false);
        if (Now - startVideoTime > MinimumSecondsBeforeReward && onAdRewarded2 is { } reward)
        {
            // At most once per request: a second or late confirmation finds nothing to pay.
            onAdRewarded2 = null;
            onRewardedVideoAdRewarded?.Invoke();
            reward();
        }
    });

    void IAdMediationListener.OnRewardedVideoClosed() => Runtime.Dispatcher.Enqueue(() =>
    {
        ApplicationController.LogEvent("ad_closed", VideoEvent(++Counters.numberOfRewardedVideoClosed, levelFirst: false), false);
        StartRoutine(AfterClose(request));
    });

    void IAdMediationListener.OnRewardedVideoAvailable(string? network, string? videoCountry) => Runtime.Dispatcher.Enqueue(() =>
    {
        onRewardedVideoAdLoaded?.Invoke();
        CrashReporter.SetCustomKey("RVNetwork", network ?? "");
        CrashReporter.SetCustomKey("RVCountry", videoCountry ?? "");
    });

    void IAdMediationListener.OnImpression(AdImpressionData impression) => OnMainThread(() => ReportImpression(impression));

    private IEnumerator AfterClose(long closedRequest)
    {
        yield return Wait.RealSeconds(CloseSettleSeconds);
        onRewardedVideoAdClosed?.Invoke();
        // A request made meanwhile owns the placement, the flag and the reward now.
        if (closedRequest != request)
        {
            yield break;
        }

        rewardedPlacement = null;
        rewardedThemeName = null;
        onAdRewarded2 = null;
        isShowingFullScreenAds = false;
    }

    /// <summary>Revenue of one impression to analytics, the daily milestones and attribution; nothing before the analytics service is ready.</summary>
    private void ReportImpression(AdImpressionData impression)
    {
        if (!FirebaseInit.isFirebaseInitialized)
        {
            return;
        }

        country = impression.Country;
        var revenue = impression.Revenue ?? 0.0;
        if (!double.IsFinite(revenue))
        {
            Log.Error("An ad impression reported the revenue " + revenue.ToString(CultureInfo.InvariantCulture) + "; it counts as 0");
            revenue = 0.0;
        }

        var network = Text(impression.AdNetwork, "ad network");
        var unit = Text(impression.AdUnit, "ad unit");
        ServicePlatform.Analytics.LogEvent("ad_impression", [
            new("ad_platform", "ironSource"),
            new("ad_source", network),
            new("ad_unit_name", Text(impression.InstanceName, "instance name")),
            new("ad_format", unit),
            new("currency", "USD"),
            new("value", revenue),
            new("country", Text(impression.Country, "country")),
        ]);
        if (ApplicationController.Instance is { } controller)
        {
            controller.LogAdsImpression(unit, revenue);
        }

        ServicePlatform.Attribution.TrackAdRevenue("ironsource_sdk", revenue, "USD", network, unit, impression.Placement ?? "");
    }

    private string Text(string? value, string what)
    {
        if (value != null)
        {
            return value;
        }

        Log.Error("An ad impression has no " + what + "; it is sent as an empty text");
        return "";
    }

    private int Level()
    {
        if (playerLevel != null)
        {
            return playerLevel();
        }

        return SavedLevel();
    }

    /// <summary>The player's level in the saved data, 0 before it is loaded.</summary>
    private static int SavedLevel() => DataManager.IsLoaded ? DataManager.Instance.PlayerLevel : 0;
}
