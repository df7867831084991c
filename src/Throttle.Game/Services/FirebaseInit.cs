using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>
/// Starts the analytics service and the first remote-configuration layer, and tells the app when they are ready.
/// The service's answers may come on a worker thread; they only write the two flags, which the main thread polls.
/// </summary>
public sealed class FirebaseInit : Component
{
    /// <summary>
    /// The fetch gives up after this long and ends as a failure, so a source that never answers cannot hold back
    /// everything that waits for the first fetch.
    /// </summary>
    public const float FetchTimeoutSeconds = 10f;

    /// <summary>How long past the time-out the game waits for a fetch that has not answered before it goes on without it.</summary>
    public const float FetchGraceSeconds = 2f;

    public static FirebaseInit? instance;

    /// <summary>The analytics service has been started and the first fetch requested; user properties are ignored until then.</summary>
    public static volatile bool isFirebaseInitialized;

    /// <summary>The first layer has finished its first fetch attempt, successfully or not.</summary>
    public static volatile bool isRemoteConfigFetched;

    public static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>Every key the game reads, with its default, in the order of the key table.</summary>
    public static readonly IReadOnlyDictionary<string, string> defaultValues = new OrderedDictionary<string, string>(StringComparer.Ordinal)
    {
        [FireBaseRemoteConfigKey.kInterstitialConfig] = "{}",
        [FireBaseRemoteConfigKey.kDontCallIronSourcePause] = "0",
        [FireBaseRemoteConfigKey.kLevelUnlockChallenge] = "10",
        [FireBaseRemoteConfigKey.kNotificationConfig] = "{}",
        [FireBaseRemoteConfigKey.kAppsflyerAnalyticEvent] = "{}",
        [FireBaseRemoteConfigKey.kAdImpressionDailyConfig] = "{}",
        [FireBaseRemoteConfigKey.kLevelShowPopupAskForChallenge] = "[15, 20, 25, 30]",
        [FireBaseRemoteConfigKey.kPrePopupRateApp] = "1",
        [FireBaseRemoteConfigKey.kAdvertyAnzuRatio] = "0",
        [FireBaseRemoteConfigKey.kShowMediationDebugger] = "0",
        [FireBaseRemoteConfigKey.kGoogleUmpTestDeviceHashId] = "",
        [FireBaseRemoteConfigKey.kGoogleUmpDebugGeo] = "0",
        [FireBaseRemoteConfigKey.kAudioAdsConfig] = """{"odeo":0,"audioMob":1}""",
    };

    private static readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private static volatile bool fetchAnswered;

    /// <summary>The device's unique identifier, the analytics user id.</summary>
    public string uid = "";

    /// <summary>User properties set so far this run.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties => userProperties;

    /// <summary>The first layer's value of <paramref name="key"/>: the service's active value once the first fetch is done, else the default.</summary>
    public static string GetValueRemoteConfig(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (isRemoteConfigFetched && ServicePlatform.RemoteConfig.GetValue(key) is { } value)
        {
            return value;
        }

        return defaultValues.TryGetValue(key, out var fallback) ? fallback : "";
    }

    /// <summary>Sets a user property of the analytics service when it is ready; does nothing before.</summary>
    public static void SetUserProperty(string name, string property)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!isFirebaseInitialized)
        {
            return;
        }

        userProperties[name] = property;
        ServicePlatform.Analytics.SetUserProperty(name, property);
        ApplicationController.AnalyticsFile?.WriteLine(json =>
        {
            json.WriteString("user_property", name);
            json.WriteString("value", property);
        });
    }

    internal static void ResetStatics()
    {
        instance = null;
        isFirebaseInitialized = false;
        isRemoteConfigFetched = false;
        fetchAnswered = false;
        dependencyStatus = DependencyStatus.UnavailableOther;
        userProperties.Clear();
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
        ServicePlatform.UseDesktop(Runtime);
    }

    protected override void Start()
    {
        uid = Runtime.Device.UniqueIdentifier;
        if (isFirebaseInitialized)
        {
            return;
        }

        StartRoutine(GiveUpOnASilentFetch());
        try
        {
            ServicePlatform.Analytics.CheckAndFixDependencies(OnDependenciesChecked);
        }
        catch (Exception e)
        {
            Log.Error("Check firebase dependencies:" + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The dependency check's answer; may come on a worker thread.</summary>
    private void OnDependenciesChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            Initialize();
        }
        else
        {
            Log.Error("Could not resolve all Firebase dependencies: " + status);
        }
    }

    private void Initialize()
    {
        var analytics = ServicePlatform.Analytics;
        var remoteConfig = ServicePlatform.RemoteConfig;
        analytics.SetUserId(uid);
        analytics.SetAnalyticsCollectionEnabled(true);
        remoteConfig.SetDefaults(defaultValues);
        remoteConfig.SetSettings((long)(FetchTimeoutSeconds * 1000), 0);
        Fetch(remoteConfig);
        isFirebaseInitialized = true;
        analytics.RequestInstallationToken(_ => Log.Info("Installation token received"));
    }

    private static void Fetch(IRemoteConfigService remoteConfig) =>
        remoteConfig.Fetch(TimeSpan.FromHours(3), () =>
        {
            fetchAnswered = true;
            if (remoteConfig.LastFetchStatus == FetchStatus.Success)
            {
                remoteConfig.Activate(static () => isRemoteConfigFetched = true);
            }
            else
            {
                isRemoteConfigFetched = true;
            }
        });

    private IEnumerator GiveUpOnASilentFetch()
    {
        yield return Wait.Until(static () => isFirebaseInitialized);
        yield return Wait.RealSeconds(FetchTimeoutSeconds + FetchGraceSeconds);
        if (!fetchAnswered && !isRemoteConfigFetched)
        {
            Log.Error("The remote configuration fetch did not answer within " + (FetchTimeoutSeconds + FetchGraceSeconds) + " s; it counts as failed and the defaults stay in force");
            isRemoteConfigFetched = true;
        }
    }
}
