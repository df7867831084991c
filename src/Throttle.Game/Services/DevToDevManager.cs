using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Routines;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Utilities;

namespace Throttle.Game.Services;

/// <summary>
/// Starts the product-analytics SDK once the first configuration fetch is done, hands it the first layer's values
/// as its defaults and listens to its configuration, the second layer: once that layer has applied a
/// configuration, every lookup answers from it. The SDK's callbacks may come on a worker thread; whatever
/// touches the game's state is handed to the main thread first.
/// </summary>
public sealed class DevToDevManager : Component, IProductRemoteConfigListener, IPushListener
{
    public const float ReceivedFlagDelaySeconds = 0.2f;
    public const float ChangedFlagDelaySeconds = 0.1f;

    public static DevToDevManager? instance;

    /// <summary>The product-analytics SDK has finished its initialisation; progression events wait for it.</summary>
    public static volatile bool isInitialied;

    /// <summary>The SDK has reported a configuration, received or changed.</summary>
    public static bool isDevToDevConfigurationReceived;

    /// <summary>The SDK has applied a configuration; from then on the lookup answers from it.</summary>
    public static bool isRemoteConfigFetched;

    /// <summary>Runs on the main thread each time the SDK has applied a new configuration.</summary>
    public static Action? onRemoteConfigFetched;

    /// <summary>Begin the start-up routine on creation.</summary>
    public bool initOnCreate = true;

    /// <summary>Application key of the SDK: an account setting, from the service settings; never logged.</summary>
    public string androidId = "";

    /// <summary>Not used.</summary>
    public string iosId = "";

    /// <summary>
    /// The best value of <paramref name="key"/>: the second layer's once it has applied a configuration (with the
    /// built-in default for a key it does not know), else the first layer's.
    /// </summary>
    public static string GetValueRemoteConfig(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (isRemoteConfigFetched)
        {
            return ProductAnalytics.Sdk.GetRemoteConfigValue(key)
                ?? (FirebaseInit.defaultValues.TryGetValue(key, out var fallback) ? fallback : "");
        }

        return FirebaseInit.GetValueRemoteConfig(key);
    }

    internal static void ResetStatics()
    {
        instance = null;
        isInitialied = false;
        isDevToDevConfigurationReceived = false;
        isRemoteConfigFetched = false;
        onRemoteConfigFetched = null;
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
        if (string.IsNullOrEmpty(androidId))
        {
            androidId = ServicePlatform.Current.productAnalyticsAppKey;
        }

        if (initOnCreate)
        {
            StartRoutine(StartUp());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator StartUp()
    {
        yield return Wait.Until(static () => FirebaseInit.isRemoteConfigFetched);
        if (Runtime.Device.Platform == DevicePlatform.IPhone || ServicePlatform.Current.IsIPhone)
        {
            yield return Wait.Until(static () => GoogleUmpManager.didAskForConsent);
        }

        var config = new ProductAnalyticsConfig
        {
            logLevel = "error",
            trackingAvailability = true,
            currentLevel = SavedData()?.PlayerLevel ?? 0,
            userId = Runtime.Device.UniqueIdentifier,
        };
        var sdk = ProductAnalytics.Sdk;
        sdk.SetRemoteConfigDefaults(FirstLayerValues());
        sdk.InitializeWithAbTests(androidId, config, this, OnInitialized);
        sdk.StartPush(this);
        Log.Info("Init DevToDev");
    }

    /// <summary>The saved data, which needs the catalogue to load; none for a manager made without one (tests).</summary>
    private static DataManager? SavedData() => DataManager.IsLoaded || GameInformation.Instance != null ? DataManager.Instance : null;

    /// <summary>Every key the first layer knows, with its current value.</summary>
    private static Dictionary<string, string> FirstLayerValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in ServicePlatform.RemoteConfig.Keys)
        {
            values[key] = FirebaseInit.GetValueRemoteConfig(key);
        }

        return values;
    }

    /// <summary>May come on a worker thread.</summary>
    private void OnInitialized()
    {
        Log.Info("Initialized has been finished.");
        isInitialied = true;
        Runtime.Dispatcher.Enqueue(() =>
        {
            if (!Owner.IsAlive)
            {
                return;
            }

            if (SavedData() is { } data)
            {
                ProductAnalytics.Sdk.CurrentBalance(new Dictionary<string, long> { ["gold"] = data.money, ["key"] = data.key });
            }

            StartRoutine(SetUserCardWhenAttributed());
        });
    }

    private IEnumerator SetUserCardWhenAttributed()
    {
        yield return Wait.Until(static () => AdjustHelper.isInited);
        Log.Info("SetUserProperty");
        var sdk = ProductAnalytics.Sdk;
        sdk.SetUserCard("app_tracking_status", ServicePlatform.Attribution.GetAppTrackingAuthorizationStatus().ToString(System.Globalization.CultureInfo.InvariantCulture));
        sdk.SetUserCard("connection", Runtime.Device.Reachability != InternetReachability.NotReachable ? "online" : "offline");
    }

    public void OnReceived(RemoteConfigReceiveResult result)
    {
        Log.Info($"Configuration received, result {result}");
        OnMainThreadAfter(ReceivedFlagDelaySeconds, static () => isDevToDevConfigurationReceived = true);
    }

    public void OnPrepareToChange() => Log.Info("Experiment found");

    public void OnChanged(RemoteConfigChangeResult result, string? error)
    {
        Log.Info($"DTDRemoteConfigChangeResult: {result}");
        if (error != null)
        {
            Log.Info("DTDRemoteConfigError: " + error);
        }

        ProductAnalytics.Sdk.ApplyConfig();
        OnMainThreadAfter(ChangedFlagDelaySeconds, static () =>
        {
            isDevToDevConfigurationReceived = true;
            isRemoteConfigFetched = true;
            onRemoteConfigFetched?.Invoke();
        });
    }

    private void OnMainThreadAfter(float seconds, Action action) =>
        Runtime.Dispatcher.Enqueue(() =>
        {
            if (Owner.IsAlive)
            {
                DelayedCalls.Invoke(this, action, seconds);
            }
        });

    public void OnPushServiceRegistrationSuccessful(string deviceId)
    {
        // The device id identifies the player: the log only notes that it came.
        Log.Info("DevToDev: OnPushServiceRegistrationSuccessful - device id received");
        ProductAnalytics.Sdk.RequestPushToken(token =>
        {
            Log.Info("DevToDev: GetTokenSuccessful - ");
            ServicePlatform.Attribution.SetDeviceToken(token);
        });
    }

    public void OnPushServiceRegistrationFailed(string error) =>
        Log.Info("DevToDev: OnPushServiceRegistrationFailed - " + error);

    public void OnPushNotificationReceived(string? message) =>
        Log.Info("DevToDev: OnPushNotificationReceived - " + (message ?? ""));

    public void OnInvisibleNotificationReceived(string? message) =>
        Log.Info("DevToDev: OnInvisibleNotificationReceived - " + (message ?? ""));

    public void OnPushNotificationOpened(string? message, string? actionButton) =>
        Log.Info("DevToDev: OnPushNotificationOpened - " + (message ?? ""));
}
